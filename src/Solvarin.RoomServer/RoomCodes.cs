using System.Security.Cryptography;

namespace Solvarin.RoomServer;

/// <summary>Draws room codes: eight characters that cannot be misread, from a secure random source.</summary>
internal class RoomCodes
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public virtual string Next() => new(RandomNumberGenerator.GetItems<char>(CodeAlphabet, 8));
}
