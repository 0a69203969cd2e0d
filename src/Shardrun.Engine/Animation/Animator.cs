namespace Shardrun.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// A state machine driven by named parameters. The parameters are the game's interface to it; states, clips and
/// transitions come from an <see cref="AnimatorController"/>.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();

    /// <summary>Playback speed multiplier of the whole animator.</summary>
    public float speed = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Consumes a trigger (used by transitions).</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
