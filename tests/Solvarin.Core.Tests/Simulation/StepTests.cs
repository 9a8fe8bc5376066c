/*
 * Checks what Step does to a match: growth, fleets under way, fights on arrival, the end by a
 * fallen home or by the time limit, and the score that decides the latter. Many tests set islands
 * and fleets directly on a duel from Seas, step it and compare the floats exactly, so the order of
 * arithmetic in the rules is part of what is tested. The last tests cover cloning and
 * repeatability; they compare whole matches through the text from Snapshot, or through the
 * checksum of the scripted battle from Played.
 */
namespace Solvarin.Core.Tests.Simulation;

public class StepTests
{
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.15f)]
    [InlineData(2, 1.3f)]
    public void EachHeldBloomRaisesGrowthByFifteenPercent(int blooms, float factor)
    {
        // Duel numbers the extra islands from 2 in list order, so this one is island 2, the blooms
        // follow it and the neutral one added below comes last.
        var extra = new List<Island> { Seas.Island(0, 0.3f, 0.3f, Side.Player, 10f, production: 1.25f) };
        for (var i = 0; i < blooms; i++)
        {
            extra.Add(Seas.Island(0, 0.7f, 0.3f + i * 0.1f, Side.Player, 10f, IslandKind.Bloom, production: 2.8f));
        }

        extra.Add(Seas.Island(0, 0.6f, 0.6f, Side.Neutral, 10f, production: 1.25f));
        var match = Seas.Duel([.. extra]);
        match.Step();

        // Written in the same order as the rule, since the next line compares exactly and float
        // results depend on the order. For one bloom: 10 + 1.15 × 1.25 / 30, about 10.048.
        var expected = 10f + ((blooms * 0.15f + 1f) * 1.25f) * Match.StepSeconds;
        Assert.Equal(expected, match.Islands[2].Troops);
        Assert.Equal(factor * 1.25f * Match.StepSeconds, match.Islands[2].Troops - 10f, 0.00001f);
        Assert.Equal(10f, match.Islands[^1].Troops); // neutral never grows
    }

    [Fact]
    public void GrowthStopsAtCapacityAndRepairsNonFiniteGarrisons()
    {
        // Islands 2 to 5 in turn. 64.99 + 5/30 would pass 65 and is cut to it; NaN becomes 0 and
        // then grows by one step; infinity becomes 0 and, being neutral, stays there; 0.5 + 3/30
        // gives 0.6, which a ceiling of 0 would have wiped out.
        var match = Seas.Duel(
            Seas.Island(0, 0.3f, 0.3f, Side.Player, 64.99f, production: 5f),
            Seas.Island(0, 0.4f, 0.3f, Side.Enemy, float.NaN, production: 1f),
            Seas.Island(0, 0.6f, 0.3f, Side.Neutral, float.PositiveInfinity),
            Seas.Island(0, 0.7f, 0.3f, Side.Player, 0.5f, capacity: 0f, production: 3f));
        match.Step();
        Assert.Equal(65f, match.Islands[2].Troops);
        Assert.Equal(1f * Match.StepSeconds, match.Islands[3].Troops);
        Assert.Equal(0f, match.Islands[4].Troops);
        Assert.Equal(0.6f, match.Islands[5].Troops, 0.00001f); // a ceiling never below 1
    }

    /// <summary>
    /// Columns: case, owner, garrison, player's arrivals, enemy's arrivals, then the expected owner
    /// and garrison. The owner's arrivals join the garrison before the fight, as in 10 + 6 − 16 =
    /// 0, and a tie leaves the island with its owner. On a neutral island the two attackers first
    /// cancel each other: 10 − 3 = 7 against 8 leaves the neutral 1. Fought one after the other,
    /// the player would take it with 2 and then lose it to the enemy's 3.
    /// </summary>
    public static TheoryData<string, Side, float, float, float, Side, float> Fights => new()
    {
        { "cancel out exactly", Side.Player, 10f, 6f, 16f, Side.Player, 0f },
        { "one more falls", Side.Player, 10f, 6f, 17f, Side.Enemy, 1f },
        { "enemy reinforced", Side.Enemy, 10f, 3f, 5f, Side.Enemy, 12f },
        { "neutral exact tie", Side.Neutral, 8f, 8f, 0f, Side.Neutral, 0f },
        { "neutral taken", Side.Neutral, 8f, 9f, 0f, Side.Player, 1f },
        { "neutral taken by enemy", Side.Neutral, 8f, 0f, 9f, Side.Enemy, 1f },
        { "neutral both sides", Side.Neutral, 8f, 10f, 3f, Side.Neutral, 1f },
        { "home overfilled", Side.Player, 85f, 20f, 0f, Side.Player, 65f },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void ArrivalsOfOneTickAreFoughtOutTogether(string why, Side owner, float troops, float player, float enemy,
        Side expectedOwner, float expectedTroops)
    {
        // The island keeps the default capacity of 65, which is where the overfilled case of 85 +
        // 20 ends, and has no production to blur the sums.
        var match = Seas.Duel(Seas.Island(0, 0.5f, 0.5f, owner, troops));
        if (player > 0f)
        {
            Seas.Arriving(match, Side.Player, 2, player);
        }

        if (enemy > 0f)
        {
            Seas.Arriving(match, Side.Enemy, 2, enemy);
        }

        match.Step();
        // Progress 0.999 plus one step of a one-second trip passes 1, so both fleets land in this
        // same step.
        Assert.Empty(match.Fleets);
        Assert.Equal(expectedOwner, match.Islands[2].Owner);
        Assert.Equal(expectedTroops, match.Islands[2].Troops);
        Assert.False(match.Finished, why);
    }

    [Fact]
    public void ReinforcingAFullHomeStopsAtNinety()
    {
        var match = Seas.Duel();
        match.Islands[0].Troops = 85f;
        Seas.Arriving(match, Side.Player, 0, 20f);
        match.Step();
        // 85 + 20 = 105 is cut to the home's capacity of 90.
        Assert.Equal(90f, match.Islands[0].Troops);
    }

    [Fact]
    public void FleetsTravelForTheirDurationAndBrokenFleetsAreHarmless()
    {
        var match = Seas.Duel(Seas.Island(0, 0.5f, 0.5f, Side.Neutral, 30f));
        // The only sound fleet, and first in the list, so index 0 follows it until it lands. The
        // next three are due in the first step but carry NaN or have no such target; the last two
        // have durations that cannot be used.
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Player, Amount = 5f, Duration = 1f });
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Player, Amount = float.NaN, Progress = 0.99f, Duration = 1f });
        match.Fleets.Add(new Fleet { From = 0, To = 42, Owner = Side.Player, Amount = 5f, Progress = 0.99f, Duration = 1f });
        match.Fleets.Add(new Fleet { From = 0, To = -1, Owner = Side.Enemy, Amount = 5f, Progress = 0.99f, Duration = 1f });
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Enemy, Amount = 1f, Duration = -3f });
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Enemy, Amount = 1f, Duration = float.NaN });

        match.Step();
        // The three that were due are gone without touching the garrison of 30; the sound fleet
        // and the two with bad durations remain, in their old order.
        Assert.Equal(3, match.Fleets.Count);
        Assert.Equal(30f, match.Islands[2].Troops);
        var rebuilt = Match.TripSeconds(match.Islands[0], match.Islands[2]);
        Assert.Equal(rebuilt, match.Fleets[1].Duration);
        Assert.Equal(rebuilt, match.Fleets[2].Duration);
        // The duration is rebuilt before the fleet moves, so this first step already counts
        // against the new one.
        Assert.Equal(Match.StepSeconds / rebuilt, match.Fleets[1].Progress);

        // 1 s at 30 steps per second, within single-precision rounding of the progress.
        var steps = 1;
        // One step has been made already. The amount of 5 tells the sound fleet from the enemy
        // fleets of 1 that move up to the front once it lands, and the bound of 100 ends the loop
        // if it never does.
        while (match.Fleets.Count > 0 && match.Fleets[0].Amount == 5f && steps < 100)
        {
            match.Step();
            steps++;
        }

        Assert.InRange(steps, 30, 31);
        // 30 − 5; the two enemy fleets are still on their way, or the garrison would be lower.
        Assert.Equal(25f, match.Islands[2].Troops);
    }

    [Fact]
    public void TakingTheEnemyHomeWinsAndBothHomesFallingIsADraw()
    {
        var win = Seas.Duel();
        // One more than the home's 40, as an exact tie would leave it with its owner.
        Seas.Arriving(win, Side.Player, 1, 41f);
        win.Step();
        Assert.True(win.Finished);
        Assert.Equal(Side.Player, win.Winner);
        Assert.Equal(1f, win.Score(Side.Player));
        Assert.Equal(0f, win.Score(Side.Enemy));

        var loss = Seas.Duel();
        Seas.Arriving(loss, Side.Enemy, 0, 41f);
        loss.Step();
        Assert.Equal((true, Side.Enemy), (loss.Finished, loss.Winner));

        var draw = Seas.Duel();
        // Both homes fall in the same step, so neither side may win merely because its fleet is
        // handled first.
        Seas.Arriving(draw, Side.Enemy, 0, 41f);
        Seas.Arriving(draw, Side.Player, 1, 41f);
        draw.Step();
        Assert.Equal((true, Side.Neutral), (draw.Finished, draw.Winner));
        Assert.Equal(0.5f, draw.Score(Side.Player));
        Assert.Equal(0.5f, draw.Score(Side.Enemy));

        // Nothing moves any more.
        var time = draw.Time;
        // Step on a finished match must leave both the clock and the tick count alone; the 1 below
        // is the step that ended it.
        draw.Step();
        Assert.Equal(time, draw.Time);
        Assert.Equal(1, draw.Tick);
    }

    /// <summary>
    /// The limit turns into ticks at 30 per second, and never fewer than one: 0.01 s is less than a
    /// step but still gives 1. NaN, infinity and negative limits fall back to 90 s, or 2700 ticks.
    /// </summary>
    [Theory]
    [InlineData(90f, 2700)]
    [InlineData(180f, 5400)]
    [InlineData(0.01f, 1)]
    [InlineData(float.NaN, 2700)]
    [InlineData(float.PositiveInfinity, 2700)]
    [InlineData(-5f, 2700)]
    [InlineData(7200f, 108000)]
    public void TimeLimitEndsTheMatchAtItsTick(float limit, int ticks)
    {
        var match = Seas.Duel();
        match.TimeLimitSeconds = limit;
        // Makes one step fewer than the limit, so the step after the loop has to be the one that
        // ends the match.
        for (var i = 1; i < ticks; i++)
        {
            match.Step();
        }

        Assert.False(match.Finished);
        match.Step();
        Assert.True(match.Finished);
        Assert.Equal(ticks, match.Tick);
        // Exact even at 108000 ticks, which asks for time as a product of the tick count; adding
        // up StepSeconds would gather rounding errors.
        Assert.Equal(ticks * Match.StepSeconds, match.Time);
        Assert.Equal(Side.Neutral, match.Winner); // mirror-equal sides draw
    }

    [Fact]
    public void NinetySecondsIsTickTwentySevenHundred()
    {
        // No limit is set and no move is made, so this shows the limit a match starts with.
        Match match = new(0, 2041);
        while (!match.Finished)
        {
            match.Step();
        }

        Assert.Equal(2700, match.Tick);
        Assert.Equal(90f, match.Time, 0.001f);
    }

    /// <summary>
    /// The draw margin lies between these cases: 101 to 99 scores 0.505 and is still a draw, while
    /// 102 to 98 scores 0.51 and wins.
    /// </summary>
    [Theory]
    [InlineData(101f, 99f, Side.Neutral)]
    [InlineData(102f, 98f, Side.Player)]
    [InlineData(98f, 102f, Side.Enemy)]
    public void ScoreDecidesTheTimeLimitWithADrawMargin(float playerTotal, float enemyTotal, Side winner)
    {
        // A home is worth 25 + 8 + 3 × production + 0.12 × troops; production 0 leaves the troops to set the total.
        var match = Seas.Duel();
        // For a total of 101 this is 68 / 0.12, about 567 troops. That is why the capacities are
        // raised below: the step would otherwise cut both garrisons to 90 and make the sides
        // equal.
        match.Islands[0].Troops = (playerTotal - 33f) / 0.12f;
        match.Islands[1].Troops = (enemyTotal - 33f) / 0.12f;
        match.Islands[0].Capacity = 1000f;
        match.Islands[1].Capacity = 1000f;
        match.TimeLimitSeconds = Match.StepSeconds;

        var player = match.Score(Side.Player);
        Assert.Equal((playerTotal - enemyTotal) * 0.5f / (playerTotal + enemyTotal) + 0.5f, player, 0.0001f);
        Assert.Equal(1f, player + match.Score(Side.Enemy), 0.0001f);

        match.Step();
        Assert.True(match.Finished);
        Assert.Equal(winner, match.Winner);
    }

    [Fact]
    public void ScoreCountsFleetsAndNotTheNeutral()
    {
        var match = Seas.Duel(Seas.Island(0, 0.5f, 0.5f, Side.Neutral, 50f, production: 1f));
        match.Islands[0].Production = 2f;
        match.Islands[1].Production = -4f; // counts as 0
        match.Fleets.Add(new Fleet { From = 0, To = 2, Owner = Side.Player, Amount = 10f, Duration = 1f });

        // The sums are 45 and 37.8, which gives the player about 0.543. The terms stand in a fixed
        // order because the scores are compared without tolerance.
        var own = 2f * 3f + 8f + 40f * 0.12f + 25f + 10f * 0.12f;
        var other = 0f * 3f + 8f + 40f * 0.12f + 25f;
        Assert.Equal((own - other) * 0.5f / (own + other) + 0.5f, match.Score(Side.Player));
        Assert.Equal((other - own) * 0.5f / (own + other) + 0.5f, match.Score(Side.Enemy));
        Assert.Equal(0f, match.Score(Side.Neutral));
    }

    [Fact]
    public void ABrokenFleetDoesNotDecideTheTimeLimit()
    {
        var match = Seas.Duel();
        // With a duration of 100 s neither fleet lands within the 30 steps, so only the score can
        // be upset. Counted in, NaN or infinity would turn the share into NaN.
        match.Fleets.Add(new Fleet { From = 0, To = 1, Owner = Side.Player, Amount = float.NaN, Duration = 100f });
        match.Fleets.Add(new Fleet { From = 1, To = 0, Owner = Side.Enemy, Amount = float.PositiveInfinity, Duration = 100f });
        Assert.Equal(0.5f, match.Score(Side.Player));
        match.TimeLimitSeconds = 1f;
        for (var i = 0; i < 30; i++)
        {
            match.Step();
        }

        Assert.Equal((true, Side.Neutral), (match.Finished, match.Winner));
    }

    [Fact]
    public void ASideWithNothingScoresZero()
    {
        var match = Seas.Duel();
        match.Islands[0].Owner = Side.Neutral; // not stepped, so the match stays unfinished
        // With a total of 0 against 37.8, the formula gives −0.5 + 0.5 = 0, and 1 for the other
        // side.
        Assert.Equal(0f, match.Score(Side.Player));
        Assert.Equal(1f, match.Score(Side.Enemy));
    }

    [Fact]
    public void CloneSharesNothingWithItsSource()
    {
        Match source = new(2, 77);
        Assert.True(source.Send(new Move(0, 2, 0.5f), Side.Player));
        source.Step();
        var clone = source.Clone();

        Assert.Equal(source.Tick, clone.Tick);
        Assert.Equal((source.Seed, source.Arena, source.ExpeditionLevel, source.Time, source.TimeLimitSeconds),
            (clone.Seed, clone.Arena, clone.ExpeditionLevel, clone.Time, clone.TimeLimitSeconds));
        Assert.Equal(Seas.Routes(source), Seas.Routes(clone));
        // Snapshot leaves out the cooldown, the routes and the tick, so these are compared on
        // their own.
        Assert.False(clone.CanSend(0, 2, Side.Player)); // the cooldown is copied

        var before = Snapshot(source);
        Assert.Equal(before, Snapshot(clone));
        for (var i = 0; i < 200; i++)
        {
            clone.Step();
            // Many of these sends are refused while the source waits, which is harmless as Send
            // then just returns false.
            clone.Send(new Move(0, 3, 0.8f), Side.Player);
            clone.Send(new Move(1, 2, 0.8f), Side.Enemy);
        }

        clone.Islands[4].Owner = Side.Enemy;
        Assert.Equal(before, Snapshot(source));
        Assert.Equal(1, source.Tick);
        Assert.NotSame(source.Islands[0], clone.Islands[0]);
        // The clone has run for 200 steps, but the source's own wait must still stand where it was
        // after one.
        Assert.False(source.CanSend(0, 2, Side.Player));
    }

    [Fact]
    public void SameMovesGiveBitIdenticalMatches()
    {
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void AScriptedBattleKeepsItsExactFloats()
    {
        // Pinned so that a reordered float expression shows up here, on any machine.
        var match = Played();
        // The text holds the tick, the number of fleets, the owner of each island as a digit, and
        // the checksum. A deliberate change to a rule or constant that alters this battle needs a
        // new text here.
        Assert.Equal("1500 4 1212121112222 54FCC13F", $"{match.Tick} {match.Fleets.Count} {string.Concat(match.Islands.Select(i => (int)i.Owner))} {Checksum(match):X8}");
    }

    private static string Play() => Snapshot(Played());

    /// <summary>
    /// Mixes the raw bits of each float, so a difference in the last bit already shows. Each value
    /// is XORed in before the multiplication, which makes the order of islands and fleets count,
    /// and the uint product is meant to wrap around.
    /// </summary>
    private static uint Checksum(Match match)
    {
        var hash = 2166136261;
        void Add(float value)
        {
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(value)) * 16777619;
        }

        foreach (var island in match.Islands)
        {
            Add(island.Troops);
            Add((float)island.Owner);
        }

        foreach (var fleet in match.Fleets)
        {
            Add(fleet.Amount);
            Add(fleet.Progress);
            Add(fleet.Duration);
        }

        Add(match.Time);
        Add(match.Score(Side.Player));
        return hash;
    }

    /// <summary>Both sides pick candidates by a fixed rule every 20 ticks for 50 s of match time.</summary>
    private static Match Played()
    {
        Match match = new(5, 2726);
        for (var tick = 0; tick < 1500 && !match.Finished; tick++)
        {
            if (tick % 20 == 0)
            {
                foreach (var side in new[] { Side.Player, Side.Enemy })
                {
                    // Fetched anew for each side, after the other side's send of the same tick has
                    // taken effect. The list must not be empty, as the remainder by its count
                    // would then throw.
                    var moves = match.Candidates(side);
                    match.Send(moves[(tick * 7 + (int)side * 13) % moves.Count], side);
                }
            }

            match.Step();
        }

        return match;
    }

    /// <summary>
    /// The R format writes each float so that it reads back as the same value, so equal texts mean
    /// equal numbers, not just close ones.
    /// </summary>
    private static string Snapshot(Match match) =>
        string.Join(';', match.Islands.Select(i => $"{i.Id},{i.X:R},{i.Y:R},{i.Owner},{i.Kind},{i.Troops:R},{i.Capacity:R},{i.Production:R}"))
        + "|" + string.Join(';', match.Fleets.Select(f => $"{f.From},{f.To},{f.Owner},{f.Amount:R},{f.Progress:R},{f.Duration:R}"))
        + $"|{match.Time:R},{match.Finished},{match.Winner}";
}
