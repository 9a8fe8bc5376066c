using Solvarin.Online;

namespace Solvarin.Game;

/// <summary>
/// Where the room server is: the --server flag, else the SOLVARIN_ROOM_SERVER variable, else this machine's
/// room server. Read once at start-up and handed to every room connection; the connection itself refuses
/// plain HTTP to anything but this machine.
/// </summary>
public static class RoomServerAddress
{
    /// <summary>The environment variable that names the room server.</summary>
    public const string EnvironmentVariable = "SOLVARIN_ROOM_SERVER";

    /// <summary>The address used when neither the flag nor the variable gives one.</summary>
    public const string Default = RoomConnection.DefaultBaseUrl;

    /// <summary>The first non-blank of <paramref name="flag"/> and <paramref name="environment"/>, trimmed; else the default.</summary>
    public static string Resolve(string? flag, string? environment)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return flag.Trim();
        if (!string.IsNullOrWhiteSpace(environment)) return environment.Trim();
        return Default;
    }

    /// <summary>The address from the flag or this process's environment.</summary>
    public static string FromEnvironment(string? flag) => Resolve(flag, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>Whether the room client accepts <paramref name="address"/> (HTTPS, or plain HTTP on this machine).</summary>
    public static bool IsAccepted(string address)
    {
        try
        {
            new RoomConnection(address).Dispose();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
