namespace Longhaul.Game.Content.WorldKit;

/// <summary>A small seeded generator for prop variety: the same seed always builds the same prop.</summary>
internal struct KitRandom
{
    private uint state;

    public KitRandom(int seed) => state = KitNoise.Hash(seed, 0x5EED, 991) | 1u;

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>0 to n − 1.</summary>
    public int Int(int n) => Math.Min(n - 1, (int)(Next() * n));
}
