using System.Collections;

namespace Shardrun.Content.Prefabs;

/// <summary>Plays one of a few clips on a shared source, so a pickup can make its sound after it has switched itself off.</summary>
public sealed class SoundCue : Behaviour
{
    public AudioSource? source;
    public AudioClip?[] clips = [];
    public float volume = 1f;

    public void play()
    {
        if (source is null || clips.Length == 0) return;
        source.PlayOneShot(clips[Random.Range(0, clips.Length)], volume);
    }
}

/// <summary>Switches its object off again a while after it was switched on (notices, emotes).</summary>
public sealed class AutoHide : Behaviour
{
    public float seconds = 2f;
    public bool realtime;

    public override void OnEnable() => StartCoroutine(Hide());

    private IEnumerator Hide()
    {
        if (realtime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        gameObject.SetActive(false);
    }
}

/// <summary>Passes a walk animation's footstep events on to the footstep system on the body.</summary>
public sealed class FootstepRelay : Behaviour
{
    public Shardrun.Game.Actors.ZentFSSystem? footsteps;

    public void footstep() => footsteps?.checkSurface();
}

/// <summary>Bobs an object up and down (pickups), on game time.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.08f;
    public float speed = 2.5f;
    private Vector3 _base;
    private float _phase;

    public override void Start()
    {
        _base = transform.localPosition;
        _phase = (_base.X * 0.37f + _base.Z * 0.61f) % 6.28f;
    }

    public override void Update()
    {
        float y = MathF.Sin(Time.time * speed + _phase) * height;
        transform.localPosition = _base + new Vector3(0f, y, 0f);
    }
}

/// <summary>Hooks for an object's own activation, for wiring "when this shows, hide that".</summary>
public sealed class ActivationHook : Behaviour
{
    public EventHook onActivate = new();
    public EventHook onDeactivate = new();

    public override void OnEnable() => onActivate.Invoke();
    public override void OnDisable() => onDeactivate.Invoke();
}

/// <summary>Switches another behaviour on or off from a hook (a property setter cannot be a persistent call).</summary>
public sealed class BehaviourSwitch : Behaviour
{
    public Behaviour? target;

    public void on() { if (target is not null) target.enabled = true; }
    public void off() { if (target is not null) target.enabled = false; }
}
