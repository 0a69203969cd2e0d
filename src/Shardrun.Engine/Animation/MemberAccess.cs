using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Shardrun.Engine;

/// <summary>
/// Compiled getters and setters for animated members, built once per (type, member path) and shared by every clip
/// and object, so sampling a clip does no reflection and no boxing.
/// </summary>
internal static class MemberAccess
{
    internal sealed class FloatAccessor(Func<object, float> get, Action<object, float> set)
    {
        public readonly Func<object, float> get = get;
        public readonly Action<object, float> set = set;
    }

    internal sealed class ObjectAccessor(Action<object, EngineObject?> set)
    {
        public readonly Action<object, EngineObject?> set = set;
    }

    private static readonly ConcurrentDictionary<(Type, string), FloatAccessor> _floats = new();
    private static readonly ConcurrentDictionary<(Type, string), ObjectAccessor> _objects = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A float view of a numeric, bool or vector/colour-element member. Throws for a name that does not fit.</summary>
    public static FloatAccessor Float(Type type, string path) => _floats.GetOrAdd((type, path), static key => BuildFloat(key.Item1, key.Item2));

    public static ObjectAccessor Object(Type type, string path) => _objects.GetOrAdd((type, path), static key => BuildObject(key.Item1, key.Item2));

    private static FloatAccessor BuildFloat(Type type, string path)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(float), "value");
        var target = Expression.Variable(type, "target");
        var assignTarget = Expression.Assign(target, Expression.Convert(obj, type));

        string[] parts = path.Split('.');
        if (parts.Length is < 1 or > 2 || parts.Any(string.IsNullOrEmpty))
            throw new ArgumentException($"\"{path}\" is not a member path of {type.Name}.");

        var outer = FindMember(type, parts[0]) ?? throw new ArgumentException($"{type.Name} has no member \"{parts[0]}\".");
        Expression outerAccess = Expression.MakeMemberAccess(target, outer);
        Type outerType = MemberType(outer);

        Expression getBody;
        Expression setBody;
        if (parts.Length == 1)
        {
            EnsureWritable(outer, type);
            getBody = ToFloat(outerAccess, outerType);
            setBody = Expression.Assign(Expression.MakeMemberAccess(target, outer), FromFloat(value, outerType));
        }
        else
        {
            if (!outerType.IsValueType) throw new ArgumentException($"{type.Name}.{parts[0]} is not a vector or colour.");
            EnsureWritable(outer, type);
            var inner = FindMember(outerType, parts[1]) ?? FindMember(outerType, parts[1].ToUpperInvariant())
                ?? throw new ArgumentException($"{outerType.Name} has no member \"{parts[1]}\".");
            Type innerType = MemberType(inner);
            getBody = ToFloat(Expression.MakeMemberAccess(outerAccess, inner), innerType);
            // Structs are copied out, changed and written back.
            var tmp = Expression.Variable(outerType, "tmp");
            setBody = Expression.Block([tmp],
                Expression.Assign(tmp, Expression.MakeMemberAccess(target, outer)),
                Expression.Assign(Expression.MakeMemberAccess(tmp, inner), FromFloat(value, innerType)),
                Expression.Assign(Expression.MakeMemberAccess(target, outer), tmp));
        }

        var get = Expression.Lambda<Func<object, float>>(Expression.Block(typeof(float), [target], assignTarget, getBody), obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Block(typeof(void), [target], assignTarget, setBody), obj, value).Compile();
        return new FloatAccessor(get, set);
    }

    private static ObjectAccessor BuildObject(Type type, string path)
    {
        var member = FindMember(type, path) ?? throw new ArgumentException($"{type.Name} has no member \"{path}\".");
        var memberType = MemberType(member);
        if (!typeof(EngineObject).IsAssignableFrom(memberType)) throw new ArgumentException($"{type.Name}.{path} does not hold an asset or object.");
        EnsureWritable(member, type);
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(EngineObject), "value");
        // A key holding the wrong kind of asset leaves the member alone rather than throwing every frame.
        var typed = Expression.TypeAs(value, memberType);
        var body = Expression.IfThen(
            Expression.OrElse(Expression.Equal(value, Expression.Constant(null, typeof(EngineObject))), Expression.TypeIs(value, memberType)),
            Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(obj, type), member), typed));
        return new ObjectAccessor(Expression.Lambda<Action<object, EngineObject?>>(body, obj, value).Compile());
    }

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

    private static Expression ToFloat(Expression e, Type t)
    {
        if (t == typeof(float)) return e;
        if (t == typeof(bool)) return Expression.Condition(e, Expression.Constant(1f), Expression.Constant(0f));
        if (t == typeof(int) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return Expression.Convert(e, typeof(float));
        throw new ArgumentException($"A member of type {t.Name} cannot be animated by a float curve.");
    }

    private static Expression FromFloat(Expression v, Type t)
    {
        if (t == typeof(float)) return v;
        // Bools switch at one half; whole numbers round down like a stepped curve.
        if (t == typeof(bool)) return Expression.GreaterThan(v, Expression.Constant(0.5f));
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
            return Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Floor), [typeof(float)])!, v), t);
        if (t == typeof(double)) return Expression.Convert(v, t);
        throw new ArgumentException($"A member of type {t.Name} cannot be animated by a float curve.");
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
