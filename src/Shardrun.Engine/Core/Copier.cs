/*
 * Duplicates a game object tree, or a single asset, by reflection. For a tree, CreateShells first
 * builds the objects and components and records each source with its counterpart in a map;
 * CopyFields then fills the components, using that map to redirect references. Parent, scene and
 * placement follow, and the finished objects go to the lifecycle last. PlanFor decides which
 * fields of a type take part and KindOf how each is copied; the plans are cached for the process
 * under a lock.
 */
using System.Collections;
using System.Reflection;

namespace Shardrun.Engine;

/// <summary>
/// Deep copies of hierarchies. Saved fields (public, or marked <see cref="SerializeFieldAttribute"/>) are copied;
/// references that point inside the copied hierarchy are re-pointed into the copy, references outside stay.
/// Per-type copy plans are built once.
/// </summary>
internal static class Copier
{
    /// <summary>
    /// How a value is carried over: Value as it stands, EngineRef through the map, Hook, Array,
    /// List and Plain as new instances, Skip not at all.
    /// </summary>
    private enum Kind { Value, EngineRef, Hook, Array, List, Plain, Skip }

    /// <summary>
    /// elementType is set for arrays and lists and null for the other kinds.
    /// </summary>
    private sealed record FieldPlan(FieldInfo field, Kind kind, Type? elementType);

    private static readonly Dictionary<Type, FieldPlan[]> _plans = new();
    private static readonly object _lock = new();

    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("Cannot copy a destroyed object.");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CopyHierarchy(go, position, rotation, parent, worldSpace);
            case Component c:
            {
                // A component cannot be copied alone: its whole object and children are copied,
                // and the counterpart is found by its index, which CreateShells keeps equal on
                // both sides.
                var copy = CopyHierarchy(c.gameObject, position, rotation, parent, worldSpace);
                int index = c.gameObject.components.IndexOf(c);
                return (T)(EngineObject)copy.components[index];
            }
            default:
                return (T)CopyAsset(original);
        }
    }

    private static EngineObject CopyAsset(EngineObject asset)
    {
        var copy = (EngineObject)Activator.CreateInstance(asset.GetType(), nonPublic: true)!;
        // Only the asset itself is mapped, so a reference to itself leads to the copy while other
        // engine objects stay shared.
        var map = new Dictionary<object, object> { [asset] = copy };
        CopyFields(asset, copy, map);
        // The name has to be set by hand, because PlanFor stops before EngineObject's own fields.
        copy.name = asset.name + "(Clone)";
        return copy;
    }

    private static GameObject CopyHierarchy(GameObject root, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        // Keys are matched by identity, since EngineObject's own equality treats destroyed objects
        // as equal to each other.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject src, GameObject dst)>();
        var copy = CreateShells(root, map, pairs);
        copy.name = root.name + "(Clone)";

        // Fields after every shell exists, so references anywhere in the tree can be re-pointed.
        foreach (var (src, dst) in pairs)
            for (int i = 0; i < src.components.Count; i++)
                CopyFields(src.components[i], dst.components[i], map);

        var rt = copy.transform;
        var srcT = root.transform;
        if (parent is not null)
        {
            // CreateShells left the copy registered as a scene root, so that entry goes before the
            // parent takes it over.
            SceneManager.RemoveRoot(copy);
            parent.AttachChildRaw(rt);
            copy.sceneRef = parent.gameObject.sceneRef;
            SetSceneDeep(copy);
        }
        if (position.HasValue || rotation.HasValue)
        {
            // Whichever of the two was not given comes from the source's world placement. With
            // neither given, a parent and worldSpace false, this whole step is passed over and the
            // copied local values stand: local (1, 0, 0) remains (1, 0, 0) under the new parent.
            rt.rotation = rotation ?? srcT.rotation;
            rt.position = position ?? srcT.position;
        }
        else if (parent is null || worldSpace)
        {
            rt.rotation = srcT.rotation;
            rt.position = srcT.position;
        }

        // Comes last so that the lifecycle receives objects with fields, parent and placement
        // already set. The list has parents before their children.
        var all = pairs.ConvertAll(p => p.dst);
        Engine.CommitCopies(all);
        return copy;
    }

    private static void SetSceneDeep(GameObject go)
    {
        foreach (var c in go.transform.children)
        {
            c.gameObject.sceneRef = go.sceneRef;
            SetSceneDeep(c.gameObject);
        }
    }

    /// <summary>
    /// Builds one object with empty components, then recurses into its children. Adding to pairs
    /// before the recursion puts parents first.
    /// </summary>
    private static GameObject CreateShells(GameObject src, Dictionary<object, object> map, List<(GameObject, GameObject)> pairs)
    {
        var dst = new GameObject(src.name, register: false)
        {
            layer = src.layer,
            tag = src.tag,
        };
        dst.SetActiveSilently(src.activeSelf);
        SceneManager.AdoptNewRoot(dst);
        map[src] = dst;
        map[src.transform] = dst.transform;
        var st = src.transform;
        dst.transform.SetLocalRaw(st.localPosition, st.localRotation, st.localScale);
        // Slot 0 is the transform, which the new object already has and which is mapped above.
        // Attaching the rest in source order keeps the indices equal, as the field pass and
        // Instantiate require.
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            // Needs a public parameterless constructor on each component type; without one this
            // throws.
            var dc = (Component)Activator.CreateInstance(sc.GetType())!;
            dst.AttachComponent(dc);
            map[sc] = dc;
        }
        pairs.Add((src, dst));
        foreach (var child in st.children)
        {
            var cc = CreateShells(child.gameObject, map, pairs);
            // The recursive call registered the child as a root too, so it is taken out before
            // being attached here.
            SceneManager.RemoveRoot(cc);
            dst.transform.AttachChildRaw(cc.transform);
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        if (src is Transform) return; // placement copied with the shell
        foreach (var plan in PlanFor(src.GetType()))
        {
            var value = plan.field.GetValue(src);
            // Overwrites what the constructor assigned, also with null when the source field is
            // null.
            plan.field.SetValue(dst, CopyValue(value, plan.kind, plan.elementType, plan.field.FieldType, map, 0));
        }
    }

    /// <summary>
    /// Anything not in the map, such as an asset or an object outside the tree, is returned
    /// unchanged and so shared with the source.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
        => value is not null && map.TryGetValue(value, out var m) ? m : value;

    /// <summary>
    /// The kind comes from the declared type. Only engine objects are tracked in the map, so two
    /// fields sharing one list or plain record end up with a separate copy each.
    /// </summary>
    private static object? CopyValue(object? value, Kind kind, Type? elementType, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value is null) return null;
        switch (kind)
        {
            case Kind.Value: return value;
            case Kind.EngineRef: return Remap(value, map);
            case Kind.Hook:
            {
                var src = (EventHook)value;
                var hook = (EventHook)Activator.CreateInstance(value.GetType())!;
                hook.CopyFrom(src, v => Remap(v, map));
                return hook;
            }
            case Kind.Array:
            {
                var arr = (Array)value;
                var et = elementType!;
                // Worked out once from the declared element type; ElementOf below then supplies
                // the next level, so a List<int[]> gets new inner arrays as well.
                var ek = KindOf(et);
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), ek, ElementOf(et), et, map, depth + 1), i);
                return copy;
            }
            case Kind.List:
            {
                var list = (IList)value;
                var et = elementType!;
                var ek = KindOf(et);
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, ek, ElementOf(et), et, map, depth + 1));
                return copy;
            }
            case Kind.Plain:
            {
                // A field's own value has depth 0, and each record, array or list around a value
                // adds one, so depth 16 is still copied and 17 becomes null.
                if (depth > 16) return null; // plain records do not nest this deep; guards against cycles
                // The runtime type is used, so a subclass instance held in a base-typed field
                // keeps its type and its own fields.
                var type = value.GetType();
                if (type.IsValueType) return value;
                var copy = Activator.CreateInstance(type)!;
                foreach (var plan in PlanFor(type))
                    plan.field.SetValue(copy, CopyValue(plan.field.GetValue(value), plan.kind, plan.elementType, plan.field.FieldType, map, depth + 1));
                return copy;
            }
            default: return null;
        }
    }

    private static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The order of tests matters: engine types come before the abstract test, since a field may be
    /// declared as Component, and List&lt;&gt; before the System namespace test, which would skip
    /// it.
    /// </summary>
    private static Kind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return Kind.Value;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.EngineRef;
        if (typeof(EventHook).IsAssignableFrom(t)) return Kind.Hook;
        if (t.IsArray && t.GetArrayRank() == 1) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Skip;
        // Structs are copied whole, so engine references inside them are not redirected.
        if (t.IsValueType) return Kind.Value;
        if (t.IsInterface || t.IsAbstract || t == typeof(object)) return Kind.Skip;
        if (t.Namespace is { } ns && (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal))) return Kind.Skip;
        if (t.GetConstructor(Type.EmptyTypes) is null) return Kind.Skip;
        return Kind.Plain;
    }

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (_lock)
        {
            if (_plans.TryGetValue(type, out var p)) return p;
            var list = new List<FieldPlan>();
            // Walks up the bases because GetFields does not return a base class's private fields.
            // Stopping at Component and EngineObject keeps owner, name and destroyed state out,
            // while Behaviour is included, so its marked _enabled is copied and its unmarked
            // started is not.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NonCopiedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    var kind = KindOf(f.FieldType);
                    // A skipped field is left out of the plan, so the copy keeps what its
                    // constructor put there, for example its own new Dictionary.
                    if (kind == Kind.Skip) continue;
                    list.Add(new FieldPlan(f, kind, ElementOf(f.FieldType)));
                }
            }
            p = list.ToArray();
            _plans[type] = p;
            return p;
        }
    }
}
