using System.Runtime.CompilerServices;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// Hashed value noise that tiles: every lattice wraps at its period, so a texture painted with it
/// repeats without a seam. Pure functions of their inputs, so the same seed paints the same pixels.
/// </summary>
internal static class KitNoise
{
    /// <summary>A well-mixed 32-bit hash of a lattice point and a seed.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>0..1 from a lattice point.</summary>
    public static float Cell(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777215f);

    private static int Wrap(int i, int period) =>
        (period & (period - 1)) == 0 ? i & (period - 1) : ((i % period) + period) % period;

    /// <summary>Smooth value noise in 0..1; x and y in lattice units, wrapping every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Cell(xa, ya, seed), b = Cell(xb, ya, seed), c = Cell(xa, yb, seed), d = Cell(xb, yb, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>
    /// Octaves of value noise over a unit tile (u, v in 0..1), from <paramref name="basePeriod"/>
    /// cells per tile, each octave twice as fine and half as strong; 0..1.
    /// </summary>
    public static float Fractal(float u, float v, int basePeriod, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * period, v * period, period, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }
}

/// <summary>
/// Fractal noise worked out once on a small wrapping grid and read back bilinearly: the broad
/// octaves are smooth, so a texture's pixels need not each sum them again.
/// </summary>
internal sealed class NoiseField
{
    private readonly float[] values;
    private readonly int size;

    // Painted once per game, often before tiered compilation has caught up: compile it optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NoiseField(int basePeriod, int octaves, int seed)
    {
        int finest = basePeriod << (octaves - 1);
        size = 32;
        while (size < finest * 4 && size < 256) size *= 2;
        values = new float[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++) values[y * size + x] = KitNoise.Fractal(x / (float)size, y / (float)size, basePeriod, octaves, seed);
        }
    }

    /// <summary>The noise at (u, v) of the unit tile, wrapping.</summary>
    public float Sample(float u, float v)
    {
        float x = u * size, y = v * size;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int m = size - 1;
        int xa = x0 & m, xb = (x0 + 1) & m, ya = (y0 & m) * size, yb = ((y0 + 1) & m) * size;
        float a = values[ya + xa], b = values[ya + xb], c = values[yb + xa], d = values[yb + xb];
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }
}
