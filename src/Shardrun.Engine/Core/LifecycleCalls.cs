namespace Shardrun.Engine;

/// <summary>The lifecycle methods a component type overrides, found once per type.</summary>
[Flags]
internal enum LifecycleCalls : byte
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    OnDisable = 4,
    OnDestroy = 8,
    Start = 16,
    Update = 32,
    LateUpdate = 64,
    /// <summary>Set once the type has been looked at.</summary>
    Known = 128,
    /// <summary>What makes a behaviour's start matter: its own Start, or an update pass that waits for it.</summary>
    Started = Start | Update | LateUpdate,
}
