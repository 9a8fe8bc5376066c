/*
 * Tracks who ordered which of the player's fleets in a co-op battle and turns the companion's
 * latest launch into a text line and a board highlight. RecordCoopOrder, raised by the session's
 * PlayerLaunched event, ties an order to its fleet object. RefreshCoopSignals runs with the label
 * update, forgets fleets that have left the match and drops the latest order once it is stale. The
 * text and highlight getters check CoopSignalFresh themselves, so they give nothing for an old
 * order even before a refresh.
 */
using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

// Who launched which fleet in a co-op battle, and the companion's latest order while it is fresh.
internal sealed partial class BattleScreen
{
    public const float CoopSignalSeconds = 4.5f;

    // Keyed by the fleet objects of the running match: identity, not value.
    private readonly Dictionary<Fleet, bool> coopFleetHuman = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The keys also stop the same fleet from being recorded twice.
    /// </summary>
    private readonly Dictionary<Fleet, CoopLaunchSignal> coopLaunchSignals = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Working list: departed fleets are gathered here first, so the dictionary is not changed
    /// while its keys are being walked.
    /// </summary>
    private readonly List<Fleet> coopSignalExpired = [];
    private readonly HashSet<Fleet> coopLiveFleets = new(ReferenceEqualityComparer.Instance);
    private CoopLaunchSignal? coopLatestCompanion;
    private Move? coopLatestMove; // the highlight for coopLatestCompanion, made once per launch

    public void ResetCoopSignals()
    {
        coopFleetHuman.Clear();
        coopLaunchSignals.Clear();
        coopSignalExpired.Clear();
        coopLatestCompanion = null;
        coopLatestMove = null;
    }

    /// <summary>Called right after a successful send of the player's side.</summary>
    public void RecordCoopOrder(Move? move, bool human)
    {
        var world = World;
        if (!Session.Cooperative || move == null || move.Hold || world.Fleets.Count == 0)
            return;
        // The new launch is looked for at the end of the list, so this must run before another
        // fleet is added. The checks below drop the order unless that fleet is the player's, joins
        // the same two islands, has not moved yet and is not recorded.
        var fleet = world.Fleets[world.Fleets.Count - 1];
        if (fleet.Owner != Side.Player || fleet.From != move.From || fleet.To != move.To
            || fleet.Progress != 0f || !(fleet.Amount > 0f) || coopLaunchSignals.ContainsKey(fleet))
        {
            return;
        }

        var destination = world.Find(fleet.To);
        if (destination == null)
            return;
        // Values are copied at launch, so the text keeps the troops and the destination's
        // description of that moment, even if the island changes hands later.
        var signal = new CoopLaunchSignal
        {
            From = fleet.From,
            To = fleet.To,
            Amount = fleet.Amount,
            Ratio = move.Ratio,
            AcceptedAt = world.Time,
            Destination = CoopDestination(destination),
        };
        coopFleetHuman[fleet] = human;
        coopLaunchSignals[fleet] = signal;
        if (!human)
        {
            coopLatestCompanion = signal;
            // Makes the getter build a new highlight for this launch.
            coopLatestMove = null;
        }
    }

    /// <summary>
    /// The latest companion order is timed apart from its fleet: if the fleet arrives after two
    /// seconds, its entries go but the message stays until its age runs out.
    /// </summary>
    public void RefreshCoopSignals()
    {
        var world = World;
        if (!Session.Cooperative)
        {
            if (coopLaunchSignals.Count > 0 || coopLatestCompanion != null)
                ResetCoopSignals();
            return;
        }
        if (coopLaunchSignals.Count > 0)
        {
            coopLiveFleets.Clear();
            foreach (var fleet in world.Fleets)
                coopLiveFleets.Add(fleet);
            coopSignalExpired.Clear();
            foreach (var fleet in coopLaunchSignals.Keys)
            {
                if (!coopLiveFleets.Contains(fleet))
                    coopSignalExpired.Add(fleet);
            }
            foreach (var fleet in coopSignalExpired)
            {
                coopLaunchSignals.Remove(fleet);
                coopFleetHuman.Remove(fleet);
            }
            coopSignalExpired.Clear();
        }
        if (coopLatestCompanion != null && !CoopSignalFresh)
        {
            coopLatestCompanion = null;
            coopLatestMove = null;
        }
    }

    public bool IsCoopCompanionFleet(Fleet fleet)
    {
        var world = World;
        if (!Session.Cooperative || fleet == null)
            return false;
        return coopFleetHuman.TryGetValue(fleet, out var human) && !human && ContainsFleet(world, fleet);
    }

    private static bool ContainsFleet(Match world, Fleet fleet)
    {
        foreach (var f in world.Fleets)
        {
            if (ReferenceEquals(f, fleet))
                return true;
        }
        return false;
    }

    private float CoopSignalAge(CoopLaunchSignal signal) => World.Time - signal.AcceptedAt + GameRules.ClockSlack;

    public bool CoopSignalFresh
    {
        get
        {
            var world = World;
            var latest = coopLatestCompanion;
            // An order stamped later than the match clock does not count as fresh, so the age
            // shown is not negative.
            return Session.Cooperative && latest != null
                && latest.AcceptedAt <= world.Time && CoopSignalAge(latest) < CoopSignalSeconds;
        }
    }

    public string CoopSignalText
    {
        get
        {
            if (!CoopSignalFresh)
                return "";
            var latest = coopLatestCompanion!;
            var age = CoopSignalAge(latest);
            var name = string.IsNullOrEmpty(Brain.Name) ? "相棒" : Brain.Name;
            // An age of 0.6 reads as just launched; 2.7 is cut to 2 whole seconds.
            var when = age < 1f ? "出撃済み" : ((int)MathF.Floor(age)).ToString(CultureInfo.InvariantCulture) + "秒前の出撃";
            return name + " → " + latest.Destination + "へ "
                + ((int)MathF.Floor(latest.Amount)).ToString(CultureInfo.InvariantCulture) + "兵（" + when + "）";
        }
    }

    public Move? CoopLatestCompanionMove
    {
        get
        {
            if (!CoopSignalFresh)
                return null;
            var latest = coopLatestCompanion!;
            return coopLatestMove ??= new Move { From = latest.From, To = latest.To, Ratio = latest.Ratio, Hold = false, Reason = "受理済みの相棒の出撃" };
        }
    }

    public static string CoopDestination(Island island)
    {
        ArgumentNullException.ThrowIfNull(island);
        var side = BoardView.RegionName(BoardView.Region(island));
        // Home and Bloom islands are named by kind whoever owns them; ownership decides the name
        // only for the rest.
        var kind = island.Kind switch
        {
            IslandKind.Home => "本拠地",
            IslandKind.Bloom => "資源島",
            _ => island.Owner switch
            {
                Side.Player => "味方の島",
                Side.Enemy => "相手の島",
                _ => "中立島",
            },
        };
        return side + "の" + kind;
    }
}
