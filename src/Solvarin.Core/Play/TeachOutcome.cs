namespace Solvarin.Core;

/// <summary>What became of an order the player showed in a battle.</summary>
public enum TeachOutcome
{
    /// <summary>Not taken: no island in hand, the match is over, or the mode takes no orders now.</summary>
    Ignored,

    /// <summary>The island in hand is no longer the player's.</summary>
    NotOwn,

    /// <summary>No route joins the two islands.</summary>
    NotJoined,

    /// <summary>The island has too few troops to send.</summary>
    TooFew,

    /// <summary>The island sent a moment ago and may not send yet.</summary>
    CoolingDown,

    /// <summary>The companion could not learn from the order; nothing was sent.</summary>
    NotLearned,

    /// <summary>The companion learned the order but the match refused it; nothing was sent or kept.</summary>
    Refused,

    /// <summary>Taught and sent.</summary>
    Taught,
}
