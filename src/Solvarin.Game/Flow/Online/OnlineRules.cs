using System.Globalization;
using Solvarin.Core;
using Solvarin.Online;

namespace Solvarin.Game;

/// <summary>The online screens' filters, texts and numbers that need no screen.</summary>
public static class OnlineRules
{
    /// <summary>The 32 characters of a room code: Latin capitals without I and O, digits 2 to 9.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int CodeLength = 8;

    /// <summary>The least troops an island needs before it may order.</summary>
    public const float LeastTroops = 4f;

    /// <summary>How long an island waits after its order was accepted, and after it was refused (real seconds).</summary>
    public const float AcceptedBlockSeconds = 1.2f, RefusedBlockSeconds = 0.25f;

    /// <summary>How long a passing notice replaces the hint line (real seconds).</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>The companion's assist decides every 2/3 s of the server's match time, with this tolerance.</summary>
    public const float AssistInterval = GameRules.DecisionSeconds, AssistTolerance = 0.001f;

    /// <summary>
    /// The assist's next decision after the one due at <paramref name="due"/> was taken on a snapshot of
    /// <paramref name="time"/>: the next point of the 2/3 s grid, never "time + interval", so a frame that takes in
    /// two snapshots (or a late one) costs at most one decision and never shifts the later ones.
    /// </summary>
    public static float NextAssistDecision(float due, float time)
    {
        var following = MathF.Round(due / AssistInterval, MidpointRounding.ToEven) + 1f;
        var afterNow = MathF.Floor((time + AssistTolerance) / AssistInterval) + 1f;
        return MathF.Max(following, afterNow) * AssistInterval;
    }

    /// <summary>Texts read from the room client in one frame.</summary>
    public const int MessagesPerFrame = 40;

    /// <summary>A room that says nothing for longer than this (real seconds) is taken as lost.</summary>
    public const float SilenceSeconds = 65f;

    /// <summary>The clock of an online match counts down from here.</summary>
    public const float ClockStart = 90f;

    /// <summary>The three shares a manual order may send, in button order.</summary>
    public static IReadOnlyList<float> Shares { get; } = [GameRules.SmallShare, GameRules.MiddleShare, GameRules.LargeShare];

    /// <summary>
    /// The filter of the code field: full-width Latin letters and digits become ASCII, lower case becomes upper
    /// case, and only A–Z and 0–9 pass ('\0' refuses the character). I, O, 0 and 1 pass here and are refused
    /// when the code is used.
    /// </summary>
    public static char ValidateRoomCodeCharacter(string currentText, int characterIndex, char value)
    {
        _ = currentText;
        _ = characterIndex;
        if (value is >= '\uFF21' and <= '\uFF3A' or >= '\uFF41' and <= '\uFF5A' or >= '\uFF10' and <= '\uFF19')
            value = (char)(value - 0xFEE0);
        if (value is >= 'a' and <= 'z')
            value = (char)(value - 'a' + 'A');
        return value is >= '0' and <= '9' or >= 'A' and <= 'Z' ? value : '\0';
    }

    /// <summary>A typed code, trimmed and upper-cased; false unless it is 8 characters of the code alphabet.</summary>
    public static bool TryRoomCode(string? typed, out string code)
    {
        code = (typed ?? "").Trim().ToUpperInvariant();
        if (code.Length != CodeLength) return false;
        foreach (var c in code)
        {
            if (!CodeAlphabet.Contains(c, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>The name sent on joining: the companion's, without angle brackets, else "相棒" (the client cleans it further).</summary>
    public static string DisplayName(string? companionName)
    {
        var name = (companionName ?? "").Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal).Trim();
        return name.Length == 0 ? "相棒" : name;
    }

    /// <summary>The player message of a server reason code.</summary>
    public static string OnlineReason(string? reason) => RoomConnection.ReasonMessage(reason);

    /// <summary>The clock from the snapshot's match time: whole seconds left, rounded up, as m:ss.</summary>
    public static string ClockText(float matchTime) => FormatClock(ClockSeconds(matchTime));

    /// <summary>The whole seconds the clock shows for the snapshot's match time.</summary>
    internal static int ClockSeconds(float matchTime) =>
        (int)MathF.Ceiling(MathF.Max(0f, ClockStart - (float.IsFinite(matchTime) ? matchTime : ClockStart)));

    /// <summary>Whole seconds as m:ss.</summary>
    internal static string FormatClock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The island-count line of the online battle.</summary>
    public static string ControlText(Match world)
    {
        var (own, other) = IslandCounts(world);
        return FormatControl(own, other);
    }

    /// <summary>The islands held by the player and by the other side.</summary>
    internal static (int Own, int Other) IslandCounts(Match world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int own = 0, other = 0;
        foreach (var island in world.Islands)
        {
            if (island.Owner == Side.Player) own++;
            else if (island.Owner == Side.Enemy) other++;
        }
        return (own, other);
    }

    internal static string FormatControl(int own, int other) =>
        "あなたの島 " + own.ToString(CultureInfo.InvariantCulture) + "  ─  相手の島 " + other.ToString(CultureInfo.InvariantCulture);

    /// <summary>The hint during the countdown: whole seconds left, rounded up.</summary>
    public static string CountdownText(float remaining) => FormatCountdown(CountdownSeconds(remaining));

    /// <summary>The whole seconds the countdown shows.</summary>
    internal static int CountdownSeconds(float remaining) =>
        float.IsFinite(remaining) ? (int)MathF.Ceiling(MathF.Max(0f, remaining)) : 0;

    internal static string FormatCountdown(int seconds) => "まもなく開始  " + seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>A share button's label: the share as a whole percentage.</summary>
    public static string ShareLabel(float share) =>
        ((int)MathF.Round(share * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The opponent's name in a state: the first player on another side than ours, or none.</summary>
    public static string? OpponentName(RoomMessage? state, int localSide)
    {
        if (state?.players is not { } players) return null;
        foreach (var player in players)
        {
            if (player is not null && player.side != localSide) return player.name;
        }
        return null;
    }
}
