namespace Kapso.Engine;

/// <summary>A source of uniform 32-bit values; tests may replace it.</summary>
public interface IRandomSource
{
    /// <summary>A uniform value in [0, 2^32 - 1].</summary>
    uint NextUInt();
}

/// <summary>
/// The one shared random generator. The game never seeds it; tests and scripted runs may.
/// </summary>
public sealed class GameRandom
{
    IRandomSource source;

    public GameRandom() : this(new XorShiftSource((ulong)Environment.TickCount64 ^ (ulong)Guid.NewGuid().GetHashCode())) { }
    public GameRandom(int seed) : this(new XorShiftSource((ulong)seed)) { }
    public GameRandom(IRandomSource source) { this.source = source; }

    public void Seed(int seed) => source = new XorShiftSource((ulong)seed);
    public void UseSource(IRandomSource newSource) => source = newSource;
    /// <summary>The source drawn from now, to put back after drawing from another one for a while.</summary>
    public IRandomSource Source => source;

    /// <summary>A uniform float in [0, 1], both ends possible.</summary>
    public float Value() => (float)(source.NextUInt() / (double)uint.MaxValue);

    /// <summary>A uniform float in [min, max], both ends possible.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A uniform integer in [min, max - 1]; min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Multiply-shift keeps the draw in range without a modulo bias worth speaking of.
        ulong r = ((ulong)source.NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    sealed class XorShiftSource : IRandomSource
    {
        ulong state;
        public XorShiftSource(ulong seed) { state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL; }
        public uint NextUInt()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return (uint)(state >> 16);
        }
    }
}
