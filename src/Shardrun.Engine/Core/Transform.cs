using System.Runtime.CompilerServices;

namespace Shardrun.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. The world matrix is cached and
/// recomputed only after a change to this transform or one of its ancestors.
/// World axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component, IPrepareBeforeWake
{
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    internal readonly List<Transform> children = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // The inverse of the world matrix, kept until the matrix is worked out again. Declared after the fields every
    // read touches, so that it takes the object's last cache line rather than one between them.
    private Matrix4x4 _worldToLocal;
    private bool _inverseKept;
    // Every ancestor's local scale is exactly one, as of the last time the world matrix was worked out.
    private bool _unitScaleAbove;
    private bool _dirty = true;
    // This transform and everything below it are marked changed (dirty, hasChanged) and carry no colliders, so
    // a move above has nothing to tell them and need not walk down there. Cleared here and up the chain by
    // whatever breaks that: a refresh, hasChanged reset, a collider list, a new child.
    private bool _settled;

    /// <summary>Increases whenever this transform's world placement may have changed (not kept for a leaf).</summary>
    internal int changeVersion;

    // A leaf without colliders is not marked by its ancestors' moves: nothing but its own reads needs to know, and
    // its reads compare the parent's world version with the one its matrix was worked out from. A warden's move
    // then visits its own transform and its hit volume, not each of its sprites.
    private bool _leaf;
    // Bumped whenever the world matrix is worked out again, for the leaves below to compare.
    private int _worldVersion;
    // The parent's world version this leaf's matrix was worked out from, and the parent's change version when its
    // change flag was last cleared.
    private int _parentWorldSeen;
    private int _parentChangeSeen;
    // The children an ancestor's move must still visit (all but the leaves), in child order; null until asked after
    // the child list or a child's leaf state changed.
    private Transform[]? _markedChildren;

    private List<Collider>? _colliders;
    [SerializeField] private bool _hasChanged;

    /// <summary>The registered colliders on this object, told of every change so queries sync only what moved.</summary>
    internal List<Collider>? colliders
    {
        get => _colliders;
        set { _colliders = value; Unsettle(); UpdateLeaf(); }
    }

    /// <summary>Set on every change; observers may clear it.</summary>
    public bool hasChanged
    {
        get => _hasChanged || (_leaf && _parent!.changeVersion != _parentChangeSeen);
        set
        {
            _hasChanged = value;
            if (value) return;
            Unsettle();
            if (_leaf) ForgetParentChanges();
        }
    }

    // From here on a leaf has changed only if its parent is marked again: a settled parent would not be.
    private void ForgetParentChanges()
    {
        _parentChangeSeen = _parent!.changeVersion;
        _parent.Unsettle();
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    /// <summary>
    /// Changes whenever a child is added, removed or moved in the child order: a caller that keeps
    /// <see cref="GetChild"/>'s answer for an index may keep it while this stays the same.
    /// </summary>
    public int childListVersion => _childListVersion;
    private int _childListVersion;

    /// <summary>
    /// The world matrix's version, brought up to date first: while two reads of the same transform give the same
    /// number, its position, rotation and scale have not changed, so a caller may keep what it read of them.
    /// </summary>
    public int worldVersion
    {
        get { Refresh(); return _worldVersion; }
    }

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
        _parent._markedChildren = null;
        _parent._childListVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // A walker under a still parent sets its world position every frame through the parent's inverse.
            Refresh();
            if (!_inverseKept)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseKept = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) localPosition = value;
            else localPosition = Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360), applied Z, then X, then Y.</summary>
    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            // Under ancestors all of scale one the product is the local scale itself, without a walk to the root
            // (each collider's sync asks for it).
            Refresh();
            if (_unitScaleAbove) return _localScale;
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates by Euler angles in degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        var oldParent = _parent;
        if (oldParent is null) SceneManager.RemoveRoot(go);
        else oldParent.children.Remove(this);

        // Leaves stop here and start again under the new parent.
        LeaveParent();
        _parent = newParent;
        if (newParent is null) SceneManager.AddRoot(go, go.sceneRef);
        else
        {
            newParent.children.Add(this);
            newParent.Unsettle();
            go.sceneRef = newParent.gameObject.sceneRef;
            SetSceneRecursive(go.sceneRef);
        }
        ChildListChanged(oldParent);
        ChildListChanged(newParent);
        UpdateLeaf();

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent is null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
        }
        MarkDirty();
        Engine.OnParentChanged(go);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        foreach (var c in children)
        {
            c.gameObject.sceneRef = scene;
            c.SetSceneRecursive(scene);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        var oldParent = _parent;
        if (oldParent is not null) oldParent.children.Remove(this);
        LeaveParent();
        _parent = null;
        ChildListChanged(oldParent);
        UpdateLeaf();
    }

    internal void SetLocalRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p; _localRotation = r; _localScale = s;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.LeaveParent();
        child._parent = this;
        children.Add(child);
        Unsettle();
        ChildListChanged(this);
        child.UpdateLeaf();
        child.MarkDirty();
    }

    // A leaf about to lose its parent becomes an ordinary transform first, keeping what its reads would give.
    private void LeaveParent()
    {
        if (!_leaf) return;
        _hasChanged = hasChanged;
        _leaf = false;
        _dirty = true;
        changeVersion++;
        Unsettle();
    }

    // A parent's list of children to visit follows its child list; a transform that gains its first child or
    // loses its last stops or starts being a leaf.
    private static void ChildListChanged(Transform? parent)
    {
        if (parent is null) return;
        parent._markedChildren = null;
        parent._childListVersion++;
        parent.UpdateLeaf();
    }

    private void UpdateLeaf()
    {
        bool leaf = _parent is not null && _colliders is null && children.Count == 0;
        if (leaf == _leaf) return;
        if (leaf)
        {
            // Worked out afresh on the next read, and changed from now on with every mark of the parent.
            _leaf = true;
            _dirty = true;
            _settled = false;
            ForgetParentChanges();
        }
        else
        {
            // Marked by its ancestors again from now on: everything a missed mark would have set.
            _hasChanged = hasChanged;
            _leaf = false;
            _dirty = true;
            changeVersion++;
            Unsettle();
        }
        if (_parent is not null) _parent._markedChildren = null;
    }

    private Transform[] MarkedChildren()
    {
        int n = 0;
        foreach (var c in children) if (!c._leaf) n++;
        var list = n == 0 ? [] : new Transform[n];
        n = 0;
        foreach (var c in children) if (!c._leaf) list[n++] = c;
        return _markedChildren = list;
    }

    /// <summary>
    /// Notes what a move of this transform goes on to read, for a walker's prefetch hints: its parent (the step
    /// back to local space and the new world matrix), its colliders and the children a move marks, with theirs.
    /// </summary>
    public int NoteMoveHints(PrefetchChain chain, int turn, int index)
    {
        index = chain.Note(turn, index, _parent, 5);
        index = NoteColliders(chain, turn, index, _colliders);
        var kids = _markedChildren;
        if (kids is null) return index;
        for (int i = 0; i < kids.Length && i < 2; i++)
        {
            index = chain.Note(turn, index, kids[i], 4);
            index = NoteColliders(chain, turn, index, kids[i]._colliders);
        }
        return index;
    }

    private static int NoteColliders(PrefetchChain chain, int turn, int index, List<Collider>? colliders)
    {
        if (colliders is null) return index;
        index = chain.Note(turn, index, colliders);
        index = chain.NoteItems(turn, index, colliders);
        for (int i = 0; i < colliders.Count && i < 2; i++) index = chain.Note(turn, index, colliders[i], 2);
        return index;
    }

    // A settled subtree is already all marked, and without colliders its version is read by no one.
    private void MarkDirty()
    {
        if (!_settled) MarkSubtree();
    }

    /// <summary>Marks this transform and its descendants changed, parents first; true when it is now settled.</summary>
    private bool MarkSubtree()
    {
        _hasChanged = true;
        changeVersion++;
        if (_colliders is { Count: > 0 }) Physics.TransformMoved(_colliders);
        _dirty = true;
        // A leaf is never settled: its reads follow the parent on their own.
        bool settled = _colliders is null && !_leaf;
        // Nothing the walk calls can change a child list.
        var kids = _markedChildren ?? MarkedChildren();
        for (int i = 0; i < kids.Length; i++)
        {
            var c = kids[i];
            if (!c._settled && !c.MarkSubtree()) settled = false;
        }
        _settled = settled;
        return settled;
    }

    // A settled transform's ancestors may be settled too; an unsettled one's are not.
    private void Unsettle()
    {
        for (var t = this; t is not null && t._settled; t = t._parent) t._settled = false;
    }

    // The world matrix the first read would work out.
    void IPrepareBeforeWake.PrepareBeforeWake() => Refresh();

    // Inlined into every read: a matrix that is up to date costs a flag, or for a leaf its parent's version.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_leaf ? _dirty || _parent!._dirty || _parentWorldSeen != _parent._worldVersion : _dirty) Recompute();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var p = _parent;
        if (p is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _unitScaleAbove = true;
        }
        else
        {
            p.Refresh();
            _localToWorld = local * p._localToWorld;
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _parentWorldSeen = p._worldVersion;
            _unitScaleAbove = p._unitScaleAbove && p._localScale == Vector3.One;
        }
        _worldVersion++;
        _inverseKept = false;
        _dirty = false;
        if (_settled) Unsettle();
    }
}
