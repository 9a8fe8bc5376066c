/*
 * Holds ShortestFloat.TryWrite against .NET's own invariant formatting, over random floats, chosen
 * edges and values it must decline. When it returns true its bytes must equal the runtime's; false
 * is a valid answer that leaves the value to the caller.
 */
using System.Globalization;
using System.Text;

namespace Solvarin.RoomServer.Tests;

/// <summary>The float writer writes what the runtime writes, byte for byte, or declines.</summary>
public sealed class ShortestFloatTests
{
    [Fact]
    public void EveryFloatItWritesReadsAsTheRuntimeWritesIt()
    {
        // The fixed seed makes a failure repeat with the same values.
        var random = new Random(20270103);
        var buffer = new byte[32];
        var expected = new byte[32];
        var written = 0;
        // Even turns take any bit pattern: Next supplies the low 31 bits and the shifted bit the
        // sign, so NaN and infinities can occur. Odd turns take either sign with a magnitude below
        // ten million.
        for (var n = 0; n < 2_000_000; n++)
        {
            // Any bit pattern; and as many again in the range a match uses, where the writer does the work.
            var value = n % 2 == 0
                ? BitConverter.Int32BitsToSingle(random.Next() | (random.Next(2) << 31))
                : (float)(random.NextDouble() * Math.Pow(10, random.Next(-5, 8)) * (random.Next(2) * 2 - 1));
            if (!ShortestFloat.TryWrite(value, buffer, out var length))
            {
                continue;
            }

            Assert.True(value.TryFormat(expected, out var expectedLength, default, CultureInfo.InvariantCulture));
            if (!buffer.AsSpan(0, length).SequenceEqual(expected.AsSpan(0, expectedLength)))
            {
                Assert.Fail($"{BitConverter.SingleToInt32Bits(value):X8}: {Encoding.ASCII.GetString(buffer, 0, length)} " +
                    $"against {Encoding.ASCII.GetString(expected, 0, expectedLength)}");
            }

            written++;
        }

        // Declined values are skipped above, so without this floor a writer that declined
        // everything would pass.
        Assert.True(written > 800_000, $"only {written} floats were written");
    }

    /// <summary>
    /// 0.0001 and 999999.94, the largest float below a million, are the ends of the range and must
    /// still be written.
    /// </summary>
    [Theory]
    [InlineData(0.0001f)]
    [InlineData(999999.94f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(16.800001f)]
    [InlineData(-2.5f)]
    [InlineData(123456f)]
    [InlineData(0.82030994f)]
    public void EdgesOfItsRangeAndPlainValuesAreWrittenAsTheRuntimeWritesThem(float value)
    {
        var buffer = new byte[32];
        Assert.True(ShortestFloat.TryWrite(value, buffer, out var length));
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), Encoding.ASCII.GetString(buffer, 0, length));
    }

    /// <summary>
    /// 0.000099999 and 1E+6 lie just outside the two ends; zero is declined too, though it is a
    /// plain value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.000099999f)]
    [InlineData(1E+6f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ValuesOutsideItsRangeAreLeftToTheRuntime(float value) =>
        Assert.False(ShortestFloat.TryWrite(value, new byte[32], out _));
}
