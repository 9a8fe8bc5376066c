using System.Buffers;
using System.Text;
using System.Text.Json;
using Solvarin.Core;

namespace Solvarin.RoomServer.Tests;

public sealed class MessageWriterTests
{
    private static readonly string?[] Names = ["あい", "相棒"];

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(23.266666f)]
    [InlineData(-1.1754944E-38f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(1E-45f)]
    [InlineData(123456790f)]
    public void AKeptNumberIsWrittenAsTheJsonWriterWritesIt(float value)
    {
        var match = new Match(3, 7);
        match.Islands[0].X = value;
        var writer = new MessageWriter();

        // Twice: the first text is made afresh, the second comes from what the writer kept.
        writer.State(RoomPhase.Playing, null, 0f, Names, match, []);
        var text = Encoding.UTF8.GetString(writer.State(RoomPhase.Playing, null, 0f, Names, match, []));

        Assert.Contains("\"X\":" + PlainJson(value) + ",", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AWriterThatKeptNumbersWritesWhatAFreshOneWrites()
    {
        var match = new Match(3, 11);
        var warm = new MessageWriter();
        var random = new Random(5);
        var move = new Move();
        var edges = new[] { 0, 1, 1, 2 };
        var arrivals = 0;
        for (var step = 0; step < 2700 && !match.Finished; step++)
        {
            // Orders from both sides make fleets come and go, so the fleets' places in the list change.
            if (step % 2 == 0)
            {
                var side = step % 4 == 0 ? Side.Player : Side.Enemy;
                var from = random.Next(match.Islands.Count);
                var to = random.Next(match.Islands.Count);
                if (match.CanSend(from, to, side))
                {
                    move.From = from;
                    move.To = to;
                    move.Ratio = 0.55f;
                    match.Send(move, side);
                }
            }

            var fleets = match.Fleets.Count;
            match.Step();
            arrivals += match.Fleets.Count < fleets ? 1 : 0;
            if (step == 450)
            {
                // Equal as floats, different as text.
                match.Islands[1].Troops = 0f;
                warm.State(RoomPhase.Playing, null, 0f, Names, match, edges);
                match.Islands[1].Troops = -0f;
            }

            var expected = new MessageWriter().State(RoomPhase.Playing, null, 0f, Names, match, edges);
            Assert.Equal(expected, warm.State(RoomPhase.Playing, null, 0f, Names, match, edges));
        }

        Assert.True(arrivals > 3, $"only {arrivals} steps saw a fleet arrive");
    }

    private static string PlainJson(float value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteNumberValue(value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
