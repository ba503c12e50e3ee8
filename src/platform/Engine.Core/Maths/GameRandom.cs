namespace Engine.Core;

/// <summary>A small, fast, seedable generator (xorshift128); not for secrets.</summary>
public sealed class GameRandom
{
    private uint _x, _y, _z, _w;

    public GameRandom(int seed) => Seed(seed);

    public GameRandom() : this(Environment.TickCount) { }

    public void Seed(int seed)
    {
        // Spread the seed over the state with a splitmix step so nearby seeds differ.
        ulong s = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _x = (uint)Mix(ref s);
        _y = (uint)Mix(ref s);
        _z = (uint)Mix(ref s);
        _w = (uint)Mix(ref s) | 1u;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    private static ulong Mix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
