namespace Solvarin.Core;

/// <summary>
/// The game's own 32-bit xorshift source. A value type: a copy continues the same sequence independently,
/// so every generator that owns one gives the same board on every machine.
/// </summary>
public struct SeedRandom
{
    private uint _state;

    public SeedRandom(int seed)
    {
        _state = unchecked((uint)seed) ^ 0x9E3779B9u;
        if (_state <= 1u)
        {
            _state = 1u;
        }
    }

    /// <summary>The current generator state (for tests and diagnostics).</summary>
    internal readonly uint State => _state;

    /// <summary>The next number in [0, 1): the low 24 bits of the new state, exact in single precision.</summary>
    public float NextFloat()
    {
        // A default-constructed value would otherwise be stuck at 0 forever.
        if (_state == 0u)
        {
            _state = 1u;
        }

        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFFu) / 16777216f;
    }
}
