namespace Shardrun.Engine;

/// <summary>Physics queries and the trigger step; the tick calls <see cref="Simulate"/> once per frame.</summary>
public static partial class Physics
{
    internal static void Simulate() => SimulateCore();
    static partial void SimulateCore();

    internal static void ResetWorld() => ResetCore();
    static partial void ResetCore();
}
