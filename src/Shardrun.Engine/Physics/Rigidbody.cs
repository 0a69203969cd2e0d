using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// Marks an object as a moving body for trigger checks. There are no dynamics: the body moves only by its
/// transform, and the velocity is kept for the game to read and clear.
/// </summary>
public sealed class Rigidbody : Component, IPrepareBeforeWake
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;

    // Given by the physics world when a collider under it is first synced; compared only for equality, so the pair
    // tests tell two colliders on one body apart without reaching either.
    [NonCopied] internal int pairId;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void MovePosition(Vector3 p) => transform.position = p;

    public void MoveRotation(Quaternion r) => transform.rotation = r;

    // Set when the body was in place before the colliders of a build were registered ahead of its wake: each of
    // them found it then, so its Awake changes no collider's body and need not have every collider checked.
    [NonCopied] private bool _seenAhead;

    void IPrepareBeforeWake.PrepareBeforeWake() => _seenAhead = true;

    public override void Awake()
    {
        if (_seenAhead) { _seenAhead = false; return; }
        Physics.RigidbodiesChanged();
    }

    public override void OnDestroy() => Physics.RigidbodiesChanged();
}

/// <summary>What a ray or line test hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Whether one query hits trigger colliders, overriding <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
