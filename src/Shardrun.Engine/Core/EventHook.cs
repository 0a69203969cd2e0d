using System.Reflection;

namespace Shardrun.Engine;

/// <summary>
/// One persistent call of an event hook: a target object, one of its methods and an optional constant argument.
/// Because the target is an engine object, copies of a hierarchy can re-point calls into the copy.
/// </summary>
public sealed class PersistentCall
{
    public EngineObject? target { get; internal set; }
    public MethodInfo method { get; }
    /// <summary>The constant argument, when the call was added with one.</summary>
    public object? argument { get; internal set; }
    public bool hasArgument { get; }
    /// <summary>True when the call takes the hook's own invoked value.</summary>
    public bool dynamicArgument { get; }

    internal PersistentCall(EngineObject? target, MethodInfo method, object? argument, bool hasArgument, bool dynamicArgument)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
        this.hasArgument = hasArgument;
        this.dynamicArgument = dynamicArgument;
    }

    internal PersistentCall CopyWith(EngineObject? newTarget, object? newArgument)
        => new(newTarget, method, newArgument, hasArgument, dynamicArgument);

    private Delegate? _cached;

    internal void Invoke(object? dynamicValue)
    {
        if (target is not null && target.destroyed) return; // destroyed targets count as absent
        try
        {
            if (dynamicArgument) Call(dynamicValue);
            else if (hasArgument) Call(argument);
            else
            {
                _cached ??= method.IsStatic ? method.CreateDelegate<Action>() : method.CreateDelegate<Action>(target);
                ((Action)_cached)();
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException, target);
        }
        catch (Exception e)
        {
            Debug.LogException(e, target);
        }
    }

    private void Call(object? arg) => method.Invoke(method.IsStatic ? null : target, [arg]);

    public override string ToString() => $"{target?.name ?? method.DeclaringType?.Name}.{method.Name}";
}

/// <summary>A list of persistent calls, invoked in order, synchronously.</summary>
public class EventHook
{
    internal readonly List<PersistentCall> calls = new();

    public IReadOnlyList<PersistentCall> Calls => calls;

    public int Count => calls.Count;

    public void Add(Action call) => AddCall(call, null, false, false);
    public void Add(Action<bool> call, bool argument) => AddCall(call, argument, true, false);
    public void Add(Action<int> call, int argument) => AddCall(call, argument, true, false);
    public void Add(Action<float> call, float argument) => AddCall(call, argument, true, false);
    public void Add(Action<string> call, string argument) => AddCall(call, argument, true, false);
    public void Add<TObject>(Action<TObject> call, TObject argument) where TObject : EngineObject? => AddCall(call, argument, true, false);

    public void Clear() => calls.Clear();

    public void RemoveAllFor(EngineObject target) => calls.RemoveAll(c => ReferenceEquals(c.target, target));

    protected void AddCall(Delegate call, object? argument, bool hasArgument, bool dynamicArgument)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (call.GetInvocationList().Length != 1)
            throw new ArgumentException("Add calls to an event hook one at a time.");
        var method = call.Method;
        if (call.Target is not null && call.Target is not EngineObject)
            throw new ArgumentException($"Event hooks hold calls to methods of components, game objects or assets; '{method.Name}' belongs to a closure or another object and cannot be copied with the scene.");
        if (method.Name.Contains('<'))
            throw new ArgumentException("Event hooks take named methods, not lambdas.");
        calls.Add(new PersistentCall((EngineObject?)call.Target, method, argument, hasArgument, dynamicArgument));
    }

    /// <summary>Invokes every call in order; a failing call is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (calls.Count == 0) return;
        var snapshot = calls.Count == 1 ? null : calls.ToArray();
        if (snapshot is null) { calls[0].Invoke(null); return; }
        foreach (var c in snapshot) c.Invoke(null);
    }

    internal void CopyFrom(EventHook source, Func<object?, object?> remap)
    {
        calls.Clear();
        foreach (var c in source.calls)
            calls.Add(c.CopyWith((EngineObject?)remap(c.target), remap(c.argument)));
    }
}

/// <summary>An event hook whose calls may take the invoked value.</summary>
public class EventHook<T> : EventHook
{
    /// <summary>Adds a call that receives the value passed to <see cref="Invoke(T)"/>.</summary>
    public void Add(Action<T> call) => AddCall(call, null, false, true);

    public void Invoke(T value)
    {
        if (calls.Count == 0) return;
        foreach (var c in calls.ToArray()) c.Invoke(value);
    }
}
