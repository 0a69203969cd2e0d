namespace Shardrun.Engine;

/// <summary>The game's random numbers; seeded for tests and replays.</summary>
public static class Random
{
    internal sealed class State
    {
        public System.Random rng = new(12345);
    }

    private static System.Random _rng => EngineWorld.Current.random.rng;

    public static void InitState(int seed) => EngineWorld.Current.random.rng = new System.Random(seed);

    /// <summary>A number in [0, 1].</summary>
    public static float value => (float)_rng.NextDouble();

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive)
        => minInclusive + (float)_rng.NextDouble() * (maxInclusive - minInclusive);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }
}
