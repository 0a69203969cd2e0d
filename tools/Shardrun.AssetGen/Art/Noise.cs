namespace Shardrun.AssetGen.Art;

/// <summary>Integer hash noise: the same inputs give the same value on every machine.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x165667B1u;
            h ^= h >> 13;
            return h;
        }
    }

    /// <summary>A value in [0, 1).</summary>
    public static double Value(int x, int y, int seed) => (Hash(x, y, seed) >> 8) / 16777216.0;

    /// <summary>Tileable value: coordinates wrap at <paramref name="period"/>.</summary>
    public static double Tiled(int x, int y, int period, int seed) =>
        Value(((x % period) + period) % period, ((y % period) + period) % period, seed);
}
