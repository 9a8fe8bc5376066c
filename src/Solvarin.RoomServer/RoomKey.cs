using System.Security.Cryptography;
using System.Text;

namespace Solvarin.RoomServer;

/// <summary>
/// The key of a room's grain: a digest of its code, not the code. Orleans names grains by their keys in its own
/// log lines, and a code is a capability that must never reach a log; the digest still gives every code its own
/// grain, so the grain for a code knows whether it is open.
/// </summary>
public static class RoomKey
{
    public static string For(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
