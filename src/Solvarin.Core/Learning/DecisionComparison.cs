using System.Globalization;

namespace Solvarin.Core;

/// <summary>
/// What two companion records would each do from one island in one frozen scene, and a short
/// Japanese description of both decisions.
/// </summary>
public sealed class DecisionComparison
{
    /// <summary>The island the decisions are about.</summary>
    public readonly int SourceId;

    /// <summary>Copy of the first companion's decision from the island; null when it made none.</summary>
    public readonly Move? Before;

    /// <summary>Copy of the second companion's decision from the island; null when it made none.</summary>
    public readonly Move? After;

    /// <summary>The two decisions are not the same action.</summary>
    public readonly bool Changed;

    public readonly string BeforeAction;
    public readonly string AfterAction;

    private DecisionComparison(int sourceId, Move? before, Move? after, string beforeAction, string afterAction)
    {
        SourceId = sourceId;
        Before = before;
        After = after;
        Changed = !SameAction(before, after);
        BeforeAction = beforeAction;
        AfterAction = afterAction;
    }

    /// <summary>Asks both records about the same copy of the scene; nothing given is changed.</summary>
    public static DecisionComparison Compare(Match match, Side side, Companion beforeBrain, Companion afterBrain, int sourceId)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(beforeBrain);
        ArgumentNullException.ThrowIfNull(afterBrain);
        var scene = match.Clone();
        var before = DecideSource(scene, side, beforeBrain, sourceId);
        var after = DecideSource(scene, side, afterBrain, sourceId);
        return new DecisionComparison(sourceId, before, after, Describe(scene, side, before), Describe(scene, side, after));
    }

    /// <summary>A copy of the move the record would make from <paramref name="sourceId"/> now, or null.</summary>
    public static Move? DecideSource(Match match, Side side, Companion brain, int sourceId)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(brain);
        foreach (var move in Learner.Decide(match, side, brain.Clone()))
        {
            if (move.From == sourceId)
                return Copy(move);
        }
        return null;
    }

    /// <summary>Same source, kind and target, and the same launched share for sends.</summary>
    public static bool SameAction(Move? a, Move? b)
    {
        if (a == null || b == null)
            return a == null && b == null;
        if (a.From != b.From || a.Hold != b.Hold)
            return false;
        if (a.Hold)
            return true;
        if (a.To != b.To)
            return false;
        return LaunchRatio(a.Ratio) == LaunchRatio(b.Ratio);
    }

    /// <summary>The share a send at this ratio actually launches: clamped, in half-percent steps.</summary>
    public static float LaunchRatio(float ratio) => Match.LaunchShare(ratio);

    /// <summary>How a hold is described.</summary>
    public const string HoldAction = "兵を送り出さず、待つ";

    /// <summary>One short sentence for the player, e.g. 左上の相手の本拠地へ30%送る.</summary>
    public static string Describe(Match? match, Side side, Move? move)
    {
        if (move == null)
            return "今は判断する手がない";
        if (move.Hold)
            return HoldAction;
        var target = match?.Find(move.To);
        if (target == null)
            return "送り先の島がない";
        var percent = (LaunchRatio(move.Ratio) * 100f).ToString("0.#", CultureInfo.InvariantCulture);
        return PositionWord(target) + "の" + OwnerWord(target, side) + KindWord(target) + "へ" + percent + "%送る";
    }

    /// <summary>A new move with the same fields.</summary>
    public static Move Copy(Move move)
    {
        ArgumentNullException.ThrowIfNull(move);
        return new Move { From = move.From, To = move.To, Ratio = move.Ratio, Hold = move.Hold, Reason = move.Reason };
    }

    private static string PositionWord(Island island)
    {
        var vertical = island.Y < 0.4f ? "下" : island.Y > 0.6f ? "上" : "中央";
        var horizontal = island.X < 0.4f ? "左" : island.X > 0.6f ? "右" : "";
        if (horizontal.Length == 0)
            return vertical;
        return vertical == "中央" ? vertical + horizontal : horizontal + vertical;
    }

    private static string OwnerWord(Island island, Side side) =>
        island.Owner == Side.Neutral ? "白い" : island.Owner == side ? "味方の" : "相手の";

    private static string KindWord(Island island) => island.Kind switch
    {
        IslandKind.Home => "本拠地",
        IslandKind.Bloom => "資源島",
        _ => "島",
    };
}
