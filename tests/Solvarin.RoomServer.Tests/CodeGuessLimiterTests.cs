using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Solvarin.RoomServer.Tests;

public sealed class CodeGuessLimiterTests
{
    private static readonly IPAddress Guesser = IPAddress.Parse("127.0.0.1");

    [Fact]
    public void MissesOfJoinsInFlightTogetherAreAllChargedAndPaidBackBeforeTheNextGuess()
    {
        // Three misses, and one more for every 20 s.
        var time = new FakeTimeProvider();
        var guesses = new CodeGuessLimiter(new RoomOptions { CodeMissesPerMinutePerAddress = 3 }, time);

        // Eight joins pass the check before any of them is answered, and all eight miss.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(guesses.MayGuess(Guesser));
        }

        for (var i = 0; i < 8; i++)
        {
            guesses.Missed(Guesser);
        }

        // Five misses past the budget: the next whole one is back after 6 × 20 s, not 20 s.
        Assert.False(guesses.MayGuess(Guesser));
        time.Advance(TimeSpan.FromSeconds(119.9));
        Assert.False(guesses.MayGuess(Guesser));
        time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(guesses.MayGuess(Guesser));
    }
}
