/*
 * Records hook calls for later assertions, through Hit for plain hooks and HitWith for hooks that
 * pass a number.
 */
namespace Shardrun.Game.Tests.Support;

/// <summary>A hook target that counts its calls and keeps their arguments.</summary>
public sealed class HitCounter : Behaviour
{
    public int hits;
    public readonly List<float> times = new();
    public readonly List<object?> arguments = new();

    public void Hit()
    {
        hits++;
        // Only Hit notes the time, so times can be shorter than hits.
        times.Add(Time.realtimeSinceStartup);
    }

    public void HitWith(int value)
    {
        hits++;
        arguments.Add(value);
    }

    public static HitCounter Create(string name = "counter")
    {
        var c = new GameObject(name).AddComponent<HitCounter>();
        Shardrun.Engine.Engine.Commit();
        return c;
    }
}
