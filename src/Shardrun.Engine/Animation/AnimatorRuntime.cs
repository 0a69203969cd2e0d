namespace Shardrun.Engine;

public sealed partial class Animator
{
    /// <summary>The controller this animator runs; changing it restarts at the default state.</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Real time instead of game time, for menus that animate through a pause.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private AnimatorController? _runningController;
    private AnimatorState? _state;
    private float _stateTime;
    private bool _pendingSample;
    private string? _playRequest;
    private float _playRequestTime;
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    internal int systemSlot = -1;

    /// <summary>Name of the current state, or "" before the first frame or without a controller.</summary>
    public string currentStateName => _state?.name ?? "";

    /// <summary>Plays of the current state's clip so far (1 = once through).</summary>
    public float currentStateNormalizedTime => NormalizedTime(_state, _stateTime);

    public bool hasController => runtimeAnimatorController is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        var len = _state?.motion?.length ?? 0f;
        return new AnimatorStateInfo(currentStateName, currentStateNormalizedTime, len, (_state?.speed ?? 1f) * speed, _state?.motion?.isLooping ?? false);
    }

    /// <summary>Switches to a state at once (at a normalized time); takes effect at this frame's animation step.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        _playRequest = stateName;
        _playRequestTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    public override void OnEnable() => AnimationRegistry.Add(this);

    public override void OnDisable() => AnimationRegistry.Remove(this);

    /// <summary>Sets parameters the controller declares but the game has not set, to their defaults.</summary>
    private void ApplyDefaults(AnimatorController c)
    {
        foreach (var p in c.parameters)
        {
            switch (p.type)
            {
                case AnimatorParameterType.Float: _floats.TryAdd(p.name, p.defaultFloat); break;
                case AnimatorParameterType.Int: _ints.TryAdd(p.name, p.defaultInt); break;
                case AnimatorParameterType.Bool: _bools.TryAdd(p.name, p.defaultBool); break;
            }
        }
    }

    private static float NormalizedTime(AnimatorState? s, float time)
    {
        float len = s?.motion?.length ?? 0f;
        return len > 0f ? time / len : time;
    }

    // Entered before this step's advance (start, Play): the step shows the entry time and advances from the next frame.
    private void Enter(AnimatorState? s, float normalizedTime, bool beforeAdvance)
    {
        _state = s;
        float len = s?.motion?.length ?? 0f;
        _stateTime = len > 0f ? normalizedTime * len : normalizedTime;
        _pendingSample = beforeAdvance;
    }

    /// <summary>One frame: controller change or play request, time advance, one transition at most, then the clip sample.</summary>
    internal void Step(float gameDelta, float realDelta)
    {
        var c = runtimeAnimatorController;
        if (c is null) { _state = null; _runningController = null; return; }
        if (!ReferenceEquals(c, _runningController))
        {
            _runningController = c;
            ApplyDefaults(c);
            Enter(c.defaultState ?? (c.states.Count > 0 ? c.states[0] : null), 0f, beforeAdvance: true);
        }
        if (_playRequest is not null)
        {
            var target = c.FindState(_playRequest);
            if (target is null) Debug.LogWarning($"Animator on \"{gameObject.name}\": no state \"{_playRequest}\".");
            else Enter(target, _playRequestTime, beforeAdvance: true);
            _playRequest = null;
        }

        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? realDelta : gameDelta;
        if (_pendingSample) _pendingSample = false;
        else if (_state is not null) _stateTime += dt * speed * _state.speed;

        var fired = Evaluate(c.anyStateTransitions, allowSelf: false) ?? (_state is null ? null : Evaluate(_state.transitions, allowSelf: true));
        if (fired is not null) Enter(fired.destinationState, fired.offset, beforeAdvance: false);

        var clip = _state?.motion;
        if (clip is null) return;
        if (!_bindings.TryGetValue(clip, out var binding) || binding.version != clip.version)
            _bindings[clip] = binding = new ClipBinding(clip, gameObject);
        binding.Sample(ClipBinding.LocalTime(_stateTime, clip.length, clip.wrapMode));
    }

    private AnimatorStateTransition? Evaluate(List<AnimatorStateTransition> transitions, bool allowSelf)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.destinationState is null) continue;
            // A transition from any state back into the current one would restart it every frame.
            if (!allowSelf && t.destinationState == _state) continue;
            if (t.hasExitTime && NormalizedTime(_state, _stateTime) < t.exitTime) continue;
            if (!ConditionsHold(t.conditions)) continue;
            foreach (var cond in t.conditions)
                if (cond.mode == AnimatorConditionMode.If && _triggers.Contains(cond.parameter)) ConsumeTrigger(cond.parameter);
            return t;
        }
        return null;
    }

    private bool ConditionsHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            string p = c.parameter;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => _triggers.Contains(p) || GetBool(p),
                AnimatorConditionMode.IfNot => !GetBool(p) && !_triggers.Contains(p),
                AnimatorConditionMode.Greater => NumberOf(p) > c.threshold,
                AnimatorConditionMode.Less => NumberOf(p) < c.threshold,
                AnimatorConditionMode.Equals => NumberOf(p) == c.threshold,
                AnimatorConditionMode.NotEqual => NumberOf(p) != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float NumberOf(string p) => _ints.TryGetValue(p, out var i) ? i : GetFloat(p);
}
