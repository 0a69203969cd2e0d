using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// A physics shape on a game object. It follows its transform (position, rotation, scale) and takes part in
/// ray casts, overlap queries and trigger checks while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Component, IPrepareBeforeWake
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;

    // Runtime state of the physics world; never copied.
    [NonCopied] internal bool registered;
    // Registered ahead of its object's wake and not woken yet: in the trees, in no pair.
    [NonCopied] internal bool dormant;
    [NonCopied] internal int slot = -1;
    [NonCopied] internal int allIndex = -1;
    [NonCopied] internal int proxy = -1;
    [NonCopied] internal AabbTree? tree;
    [NonCopied] internal int worldGeneration = -1;
    [NonCopied] internal int syncedTransformVersion = int.MinValue;
    [NonCopied] internal int syncedRigidbodyVersion = -1;
    [NonCopied] internal bool shapeDirty = true;
    [NonCopied] internal bool inDynamicList;
    [NonCopied] internal int quietSteps;
    [NonCopied] internal int mark;
    [NonCopied] internal bool queuedMoved;
    [NonCopied] internal bool queuedSync;
    [NonCopied] internal WorldShape shape;
    // The box round the shape, kept with it (and by slot in the world, where the pair tests read it).
    [NonCopied] internal Vector3 boxMin, boxMax;
    [NonCopied] internal Rigidbody? cachedRigidbody;
    [NonCopied] internal Transform? cachedTransform;
    [NonCopied] internal readonly ContactList contacts = new();
    // The slots of the colliders that could pair with this one whose fat tree boxes overlap its own; kept both ways
    // as boxes move.
    [NonCopied] internal readonly SlotList candidates = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UpdateRegistration();
        }
    }

    /// <summary>A trigger reports enter and leave but blocks nothing (unless queries are set to hit triggers).</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (registered && syncedRigidbodyVersion == Physics.rigidbodyVersion) return cachedRigidbody;
            return GetComponentInParent<Rigidbody>(true);
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var s = ComputeWorldShape();
            s.GetAabb(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point on the shape nearest to the given point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = ComputeWorldShape();
        if (s.kind == ShapeKind.Box)
        {
            var l = Vector3.Clamp(s.ToLocal(position), -s.half, s.half);
            return s.center + s.axisX * l.X + s.axisY * l.Y + s.axisZ * l.Z;
        }
        var onSeg = ShapeMath.ClosestOnSegment(position, s.p0, s.p1);
        var d = position - onSeg;
        float len = d.Length();
        return len <= s.radius ? position : onSeg + d * (s.radius / len);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        var s = ComputeWorldShape();
        if (!ShapeMath.Ray(s, origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + dir * t, n, t);
        return true;
    }

    internal abstract WorldShape ComputeWorldShape();

    internal Vector3 WorldCenter => transform.TransformPoint(_center);

    protected void ShapeChanged()
    {
        shapeDirty = true;
        if (registered) Physics.MarkDirty(this);
    }

    public override void OnEnable() => UpdateRegistration();

    // Into the trees under the loading screen; the wake's OnEnable then only lets it pair.
    void IPrepareBeforeWake.PrepareBeforeWake()
    {
        if (_enabled && !destroyed) Physics.World.RegisterAhead(this);
    }

    public override void OnDisable() => Physics.Unregister(this);

    public override void OnDestroy() => Physics.Unregister(this);

    private void UpdateRegistration()
    {
        if (_enabled && base.live && !destroyed) Physics.Register(this);
        else Physics.Unregister(this);
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeWorldShape()
    {
        var t = transform;
        return WorldShape.Box(WorldCenter, t.rotation, _size * 0.5f * Vector3.Abs(t.lossyScale));
    }
}

/// <summary>A sphere; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeWorldShape()
    {
        var s = Vector3.Abs(transform.lossyScale);
        return WorldShape.Sphere(WorldCenter, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule standing along the object's local Y axis; height includes the two caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeWorldShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float r = _radius * MathF.Max(s.X, s.Z);
        float halfSegment = MathF.Max(_height * s.Y * 0.5f - r, 0f);
        var c = WorldCenter;
        var up = Vector3.Transform(Vector3.UnitY, t.rotation) * halfSegment;
        return WorldShape.Capsule(c - up, c + up, r);
    }
}
