using System.Numerics;

namespace Solvarin.RoomServer;

/// <summary>
/// The shortest text that reads back as the same float, as <c>float.TryFormat</c> writes it, for the magnitudes a
/// match's numbers have (1E-4 up to a million, written without an exponent). A state has some twenty changed
/// floats to write, and the runtime's general formatter was the largest part of writing it. The digits come from
/// the shortest round-trip method of Adams (2018): the interval of decimals that read back as the float is computed
/// in fixed point, and digits are dropped while both of its ends still agree.
/// </summary>
internal static class ShortestFloat
{
    private const int MantissaBits = 23;
    private const int ExponentBias = 127;
    private const int Pow5InverseBits = 59;
    private const int Pow5Bits = 61;

    // 1E-4 and 1E+6: inside these the runtime writes plain digits, and outside them this writer declines.
    private const float Smallest = 1E-4f;
    private const float Largest = 1E+6f;

    // 2^k / 5^i rounded up, and 5^i cut to its top bits, in fixed point (the method's two tables).
    private static readonly ulong[] Pow5Inverse = [.. Enumerable.Range(0, 31).Select(Pow5InverseOf)];
    private static readonly ulong[] Pow5 = [.. Enumerable.Range(0, 47).Select(Pow5Of)];

    /// <summary>Writes <paramref name="value"/>'s text; false, with nothing written, outside the range it serves.</summary>
    public static bool TryWrite(float value, Span<byte> destination, out int written)
    {
        written = 0;
        var magnitude = MathF.Abs(value);
        if (!(magnitude >= Smallest && magnitude < Largest) || destination.Length < 16)
        {
            return false;
        }

        var bits = BitConverter.SingleToUInt32Bits(value);
        var (digits, exponent) = Decimal(bits & ((1u << MantissaBits) - 1), (int)((bits >> MantissaBits) & 0xFF));
        Span<byte> text = stackalloc byte[10];
        var count = 0;
        for (var rest = digits; rest != 0 || count == 0; rest /= 10)
        {
            text[count++] = (byte)('0' + rest % 10);
        }

        text[..count].Reverse();
        if ((bits >> 31) != 0)
        {
            destination[written++] = (byte)'-';
        }

        // Digits before the point: the digits' count plus the decimal exponent.
        var point = count + exponent;
        if (exponent >= 0)
        {
            text[..count].CopyTo(destination[written..]);
            written += count;
            destination.Slice(written, exponent).Fill((byte)'0');
            written += exponent;
        }
        else if (point > 0)
        {
            text[..point].CopyTo(destination[written..]);
            written += point;
            destination[written++] = (byte)'.';
            text[point..count].CopyTo(destination[written..]);
            written += count - point;
        }
        else
        {
            destination[written++] = (byte)'0';
            destination[written++] = (byte)'.';
            destination.Slice(written, -point).Fill((byte)'0');
            written += -point;
            text[..count].CopyTo(destination[written..]);
            written += count;
        }

        return true;
    }

    /// <summary>The shortest decimal digits × 10^exponent that read back as the float with these fields.</summary>
    private static (uint Digits, int Exponent) Decimal(uint mantissa, int biased)
    {
        int e2;
        uint m2;
        if (biased == 0)
        {
            e2 = 1 - ExponentBias - MantissaBits - 2;
            m2 = mantissa;
        }
        else
        {
            e2 = biased - ExponentBias - MantissaBits - 2;
            m2 = (1u << MantissaBits) | mantissa;
        }

        var even = (m2 & 1) == 0;
        var acceptBounds = even;

        // The float and the midpoints to its neighbours, times four.
        var mv = 4 * m2;
        var mp = 4 * m2 + 2;
        var mmShift = mantissa != 0 || biased <= 1 ? 1u : 0u;
        var mm = 4 * m2 - 1 - mmShift;

        uint vr, vp, vm;
        int e10;
        var vmIsTrailingZeros = false;
        var vrIsTrailingZeros = false;
        uint lastRemovedDigit = 0;
        if (e2 >= 0)
        {
            var q = Log10Pow2(e2);
            e10 = q;
            var k = Pow5InverseBits + Pow5BitLength(q) - 1;
            var i = -e2 + q + k;
            vr = MulShift(mv, Pow5Inverse[q], i);
            vp = MulShift(mp, Pow5Inverse[q], i);
            vm = MulShift(mm, Pow5Inverse[q], i);
            if (q != 0 && (vp - 1) / 10 <= vm / 10)
            {
                var l = Pow5InverseBits + Pow5BitLength(q - 1) - 1;
                lastRemovedDigit = MulShift(mv, Pow5Inverse[q - 1], -e2 + q - 1 + l) % 10;
            }

            if (q <= 9)
            {
                if (mv % 5 == 0)
                {
                    vrIsTrailingZeros = MultipleOfPowerOf5(mv, q);
                }
                else if (acceptBounds)
                {
                    vmIsTrailingZeros = MultipleOfPowerOf5(mm, q);
                }
                else if (MultipleOfPowerOf5(mp, q))
                {
                    vp--;
                }
            }
        }
        else
        {
            var q = Log10Pow5(-e2);
            e10 = q + e2;
            var i = -e2 - q;
            var k = Pow5BitLength(i) - Pow5Bits;
            var j = q - k;
            vr = MulShift(mv, Pow5[i], j);
            vp = MulShift(mp, Pow5[i], j);
            vm = MulShift(mm, Pow5[i], j);
            if (q != 0 && (vp - 1) / 10 <= vm / 10)
            {
                j = q - 1 - (Pow5BitLength(i + 1) - Pow5Bits);
                lastRemovedDigit = MulShift(mv, Pow5[i + 1], j) % 10;
            }

            if (q <= 1)
            {
                vrIsTrailingZeros = true;
                if (acceptBounds)
                {
                    vmIsTrailingZeros = mmShift == 1;
                }
                else
                {
                    vp--;
                }
            }
            else if (q < 31)
            {
                vrIsTrailingZeros = (mv & ((1u << (q - 1)) - 1)) == 0;
            }
        }

        // Drop digits while the interval's ends still differ above them.
        var removed = 0;
        uint output;
        if (vmIsTrailingZeros || vrIsTrailingZeros)
        {
            while (vp / 10 > vm / 10)
            {
                vmIsTrailingZeros &= vm % 10 == 0;
                vrIsTrailingZeros &= lastRemovedDigit == 0;
                lastRemovedDigit = vr % 10;
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }

            if (vmIsTrailingZeros)
            {
                while (vm % 10 == 0)
                {
                    vrIsTrailingZeros &= lastRemovedDigit == 0;
                    lastRemovedDigit = vr % 10;
                    vr /= 10;
                    vp /= 10;
                    vm /= 10;
                    removed++;
                }
            }

            // Exactly half way: to the even digit.
            if (vrIsTrailingZeros && lastRemovedDigit == 5 && vr % 2 == 0)
            {
                lastRemovedDigit = 4;
            }

            output = vr + ((vr == vm && (!acceptBounds || !vmIsTrailingZeros)) || lastRemovedDigit >= 5 ? 1u : 0u);
        }
        else
        {
            while (vp / 10 > vm / 10)
            {
                lastRemovedDigit = vr % 10;
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }

            output = vr + (vr == vm || lastRemovedDigit >= 5 ? 1u : 0u);
        }

        return (output, e10 + removed);
    }

    private static uint MulShift(uint m, ulong factor, int shift) => (uint)(((UInt128)m * factor) >> shift);

    private static bool MultipleOfPowerOf5(uint value, int p)
    {
        var count = 0;
        while (value % 5 == 0)
        {
            value /= 5;
            count++;
        }

        return count >= p;
    }

    // ⌈log2(5^e)⌉ for e ≥ 1, and 1 for e = 0: the bit length of 5^e.
    private static int Pow5BitLength(int e) => (int)(((uint)e * 1217359) >> 19) + 1;

    // ⌊log10(2^e)⌋ and ⌊log10(5^e)⌋.
    private static int Log10Pow2(int e) => (int)(((uint)e * 78913) >> 18);

    private static int Log10Pow5(int e) => (int)(((uint)e * 732923) >> 20);

    private static ulong Pow5InverseOf(int i)
    {
        var pow5 = BigInteger.Pow(5, i);
        var shift = (int)pow5.GetBitLength() - 1 + Pow5InverseBits;
        return (ulong)((BigInteger.One << shift) / pow5 + 1);
    }

    private static ulong Pow5Of(int i)
    {
        var pow5 = BigInteger.Pow(5, i);
        var length = (int)pow5.GetBitLength();
        return (ulong)(length >= Pow5Bits ? pow5 >> (length - Pow5Bits) : pow5 << (Pow5Bits - length));
    }
}
