using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Shardrun.Engine;

/// <summary>
/// Compiled getters and setters for animated members, built once per (type, member path) and shared by every clip
/// and object, so sampling a clip does no reflection and no boxing.
/// </summary>
internal static class MemberAccess
{
    /// <summary><paramref name="field"/>: the setter only stores into a field, running no other code.</summary>
    internal sealed class FloatAccessor(Func<object, float> get, Action<object, float> set, bool field)
    {
        public readonly Func<object, float> get = get;
        public readonly Action<object, float> set = set;
        public readonly bool field = field;
    }

    internal sealed class ObjectAccessor(Action<object, EngineObject?> set, bool field)
    {
        public readonly Action<object, EngineObject?> set = set;
        public readonly bool field = field;
    }

    private static readonly ConcurrentDictionary<(Type, string), FloatAccessor> _floats = new();
    private static readonly ConcurrentDictionary<(Type, string), ObjectAccessor> _objects = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A float view of a numeric, bool or vector/colour-element member. Throws for a name that does not fit.</summary>
    public static FloatAccessor Float(Type type, string path) => _floats.GetOrAdd((type, path), static key => BuildFloat(key.Item1, key.Item2));

    public static ObjectAccessor Object(Type type, string path) => _objects.GetOrAdd((type, path), static key => BuildObject(key.Item1, key.Item2));

    /// <summary>
    /// Throws as <see cref="Float"/> does for a name that does not fit, without emitting the accessor: a clip set up
    /// with the scene but first played much later (the results screen's counters) costs the start nothing more.
    /// </summary>
    public static void CheckFloat(Type type, string path)
    {
        if (_floats.ContainsKey((type, path)) || _checkedFloats.ContainsKey((type, path))) return;
        ResolveFloat(type, path);
        _checkedFloats.TryAdd((type, path), 0);
    }

    private static readonly ConcurrentDictionary<(Type, string), byte> _checkedFloats = new();

    // The member a float path names (and the element inside it, for a vector or colour), checked to be animatable.
    private static (MemberInfo outer, MemberInfo? inner, Type outerType, Type valueType) ResolveFloat(Type type, string path)
    {
        string[] parts = path.Split('.');
        if (parts.Length is < 1 or > 2 || parts.Any(string.IsNullOrEmpty))
            throw new ArgumentException($"\"{path}\" is not a member path of {type.Name}.");

        var outer = FindMember(type, parts[0]) ?? throw new ArgumentException($"{type.Name} has no member \"{parts[0]}\".");
        Type outerType = MemberType(outer);
        MemberInfo? inner = null;
        if (parts.Length == 1)
        {
            EnsureWritable(outer, type);
            EnsureFloatable(outerType);
        }
        else
        {
            if (!outerType.IsValueType) throw new ArgumentException($"{type.Name}.{parts[0]} is not a vector or colour.");
            EnsureWritable(outer, type);
            inner = FindMember(outerType, parts[1]) ?? FindMember(outerType, parts[1].ToUpperInvariant())
                ?? throw new ArgumentException($"{outerType.Name} has no member \"{parts[1]}\".");
            EnsureFloatable(MemberType(inner));
            EnsureWritable(inner, outerType);
        }
        return (outer, inner, outerType, inner is null ? outerType : MemberType(inner));
    }

    private static FloatAccessor BuildFloat(Type type, string path)
    {
        var (outer, inner, outerType, valueType) = ResolveFloat(type, path);

        // Emitted straight to IL rather than through expression trees: the same few instructions, without starting
        // the expression compiler, which cost a cold start more than the rest of the animation set-up.
        var get = new DynamicMethod("get_" + path, typeof(float), [typeof(object)], restrictedSkipVisibility: true);
        var il = get.GetILGenerator();
        var target = LoadTarget(il, type);
        EmitTarget(il, type, target);
        EmitGet(il, outer);
        if (inner is not null)
        {
            var tmp = il.DeclareLocal(outerType);
            il.Emit(OpCodes.Stloc, tmp);
            il.Emit(OpCodes.Ldloca, tmp);
            EmitGet(il, inner);
        }
        EmitToFloat(il, valueType);
        il.Emit(OpCodes.Ret);

        var set = new DynamicMethod("set_" + path, typeof(void), [typeof(object), typeof(float)], restrictedSkipVisibility: true);
        il = set.GetILGenerator();
        target = LoadTarget(il, type);
        if (inner is null)
        {
            EmitTarget(il, type, target);
            il.Emit(OpCodes.Ldarg_1);
            EmitFromFloat(il, valueType);
            EmitSet(il, outer);
        }
        else
        {
            // Structs are copied out, changed and written back.
            var tmp = il.DeclareLocal(outerType);
            EmitTarget(il, type, target);
            EmitGet(il, outer);
            il.Emit(OpCodes.Stloc, tmp);
            il.Emit(OpCodes.Ldloca, tmp);
            il.Emit(OpCodes.Ldarg_1);
            EmitFromFloat(il, valueType);
            EmitSet(il, inner);
            EmitTarget(il, type, target);
            il.Emit(OpCodes.Ldloc, tmp);
            EmitSet(il, outer);
        }
        il.Emit(OpCodes.Ret);
        return new FloatAccessor(get.CreateDelegate<Func<object, float>>(), set.CreateDelegate<Action<object, float>>(),
            outer is FieldInfo && inner is null or FieldInfo);
    }

    private static ObjectAccessor BuildObject(Type type, string path)
    {
        var member = FindMember(type, path) ?? throw new ArgumentException($"{type.Name} has no member \"{path}\".");
        var memberType = MemberType(member);
        if (!typeof(EngineObject).IsAssignableFrom(memberType)) throw new ArgumentException($"{type.Name}.{path} does not hold an asset or object.");
        EnsureWritable(member, type);
        var set = new DynamicMethod("set_" + path, typeof(void), [typeof(object), typeof(EngineObject)], restrictedSkipVisibility: true);
        var il = set.GetILGenerator();
        var assign = il.DefineLabel();
        var done = il.DefineLabel();
        // A key holding the wrong kind of asset leaves the member alone rather than throwing every frame. The null
        // test is the engine's own, so a destroyed object counts as none.
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Call, typeof(EngineObject).GetMethod("op_Equality", [typeof(EngineObject), typeof(EngineObject)])!);
        il.Emit(OpCodes.Brtrue_S, assign);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Isinst, memberType);
        il.Emit(OpCodes.Brfalse_S, done);
        il.MarkLabel(assign);
        var target = LoadTarget(il, type);
        EmitTarget(il, type, target);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Isinst, memberType);
        EmitSet(il, member);
        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        return new ObjectAccessor(set.CreateDelegate<Action<object, EngineObject?>>(), member is FieldInfo);
    }

    // The first argument as the member's owner, kept in a local.
    private static LocalBuilder LoadTarget(ILGenerator il, Type type)
    {
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(type.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        return target;
    }

    private static void EmitTarget(ILGenerator il, Type type, LocalBuilder target) =>
        il.Emit(type.IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, target);

    // The owner (an object, or the address of a struct) is on the stack.
    private static void EmitGet(ILGenerator il, MemberInfo m)
    {
        if (m is FieldInfo f) il.Emit(OpCodes.Ldfld, f);
        else Call(il, ((PropertyInfo)m).GetMethod!);
    }

    // The owner and then the value are on the stack.
    private static void EmitSet(ILGenerator il, MemberInfo m)
    {
        if (m is FieldInfo f) il.Emit(OpCodes.Stfld, f);
        else Call(il, ((PropertyInfo)m).SetMethod!);
    }

    private static void Call(ILGenerator il, MethodInfo method) =>
        il.Emit(method.IsVirtual && !method.DeclaringType!.IsValueType ? OpCodes.Callvirt : OpCodes.Call, method);

    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return f;
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0 && p.CanRead) return p;
        }
        return null;
    }

    private static void EnsureWritable(MemberInfo m, Type owner)
    {
        if (m is PropertyInfo p && p.SetMethod is null) throw new ArgumentException($"{owner.Name}.{p.Name} cannot be set.");
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool IsWhole(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    private static void EnsureFloatable(Type t)
    {
        if (t != typeof(float) && t != typeof(bool) && t != typeof(double) && !IsWhole(t))
            throw new ArgumentException($"A member of type {t.Name} cannot be animated by a float curve.");
    }

    private static void EmitToFloat(ILGenerator il, Type t)
    {
        if (t == typeof(float)) return;
        if (t == typeof(bool))
        {
            var no = il.DefineLabel();
            var done = il.DefineLabel();
            il.Emit(OpCodes.Brfalse_S, no);
            il.Emit(OpCodes.Ldc_R4, 1f);
            il.Emit(OpCodes.Br_S, done);
            il.MarkLabel(no);
            il.Emit(OpCodes.Ldc_R4, 0f);
            il.MarkLabel(done);
            return;
        }
        il.Emit(OpCodes.Conv_R4);
    }

    private static void EmitFromFloat(ILGenerator il, Type t)
    {
        if (t == typeof(float)) return;
        // Bools switch at one half; whole numbers round down like a stepped curve.
        if (t == typeof(bool))
        {
            il.Emit(OpCodes.Ldc_R4, 0.5f);
            il.Emit(OpCodes.Cgt);
            return;
        }
        if (t == typeof(double))
        {
            il.Emit(OpCodes.Conv_R8);
            return;
        }
        il.Emit(OpCodes.Call, typeof(MathF).GetMethod(nameof(MathF.Floor), [typeof(float)])!);
        il.Emit(t == typeof(long) ? OpCodes.Conv_I8 : t == typeof(short) ? OpCodes.Conv_I2 : t == typeof(byte) ? OpCodes.Conv_U1 : OpCodes.Conv_I4);
    }

    /// <summary>The method an animation event calls on a component type, or null.</summary>
    public static MethodInfo? EventMethod(Type type, string name) => _methods.GetOrAdd((type, name), static key =>
    {
        foreach (var m in key.Item1.GetMethods(Members))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                if (pt == typeof(float) || pt == typeof(int) || pt == typeof(string) || pt == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(pt)) return m;
            }
        }
        return null;
    });

    public static void InvokeEvent(MethodInfo m, object target, AnimationEvent e)
    {
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var pt = ps[0].ParameterType;
            object? arg = pt == typeof(float) ? e.floatParameter
                : pt == typeof(int) ? e.intParameter
                : pt == typeof(string) ? e.stringParameter
                : pt == typeof(AnimationEvent) ? e
                : pt.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter : null;
            args = [arg];
        }
        m.Invoke(target, args);
    }
}
