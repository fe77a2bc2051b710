using System.Collections.Concurrent;
using System.Reflection;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>What a persistent call passes to its method.</summary>
public enum CallArgument
{
    /// <summary>The method takes no parameter.</summary>
    None,
    Int,
    Float,
    String,
    Bool,
    /// <summary>The method takes the event's own value (a slider's value, for example).</summary>
    EventValue,
}

/// <summary>
/// A call stored in scene data: a public instance method of a target component, by name, with at
/// most one argument of a simple type. The method is looked up once; a binding that does not
/// resolve logs one error and is skipped from then on.
/// </summary>
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public CallArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = "";
    public bool BoolValue;

    // Resolved binding; run-time state, not scene data.
    private MethodInfo? _method;
    private Type? _resolvedFor;
    private object?[]? _args;
    private bool _reported;

    public static PersistentCall Of(Component target, string method) => new() { Target = target, Method = method };
    public static PersistentCall Of(Component target, string method, int value) => new() { Target = target, Method = method, Argument = CallArgument.Int, IntValue = value };
    public static PersistentCall Of(Component target, string method, float value) => new() { Target = target, Method = method, Argument = CallArgument.Float, FloatValue = value };
    public static PersistentCall Of(Component target, string method, string value) => new() { Target = target, Method = method, Argument = CallArgument.String, StringValue = value };
    public static PersistentCall Of(Component target, string method, bool value) => new() { Target = target, Method = method, Argument = CallArgument.Bool, BoolValue = value };

    /// <summary>A call that receives the event's value.</summary>
    public static PersistentCall WithEventValue(Component target, string method) => new() { Target = target, Method = method, Argument = CallArgument.EventValue };

    /// <summary>Looks the method up and makes its argument now, so the first press of a control costs nothing; errors wait for the call.</summary>
    internal void Prepare(Type? eventValueType)
    {
        if (Target is not { IsDestroyed: false } target) return;
        Resolve(target.GetType(), eventValueType);
        if (_method is null) return;
        if (Argument == CallArgument.EventValue) _args ??= new object?[1];
        else if (Argument != CallArgument.None) _args ??= new[] { ConstantArgument() };
    }

    private void Resolve(Type type, Type? eventValueType)
    {
        if (_resolvedFor == type) return;
        _resolvedFor = type;
        _method = Bindings.Find(type, Method, ParameterType(eventValueType));
        _args = null;
    }

    internal void Invoke(Type? eventValueType, object? eventValue, Component? source)
    {
        var target = Target;
        if (target is null)
        {
            Report($"UI event on '{Describe(source)}': the call to '{Method}' has no target");
            return;
        }
        if (target.IsDestroyed) return;
        var type = target.GetType();
        Resolve(type, eventValueType);
        if (_method is null)
        {
            var where = target.IsAttached ? target.Owner.Transform.PathName : "(detached)";
            var parameter = ParameterType(eventValueType);
            Report($"UI event on '{Describe(source)}': '{where}' has no public method {type.Name}.{Method}({(parameter is null ? "" : parameter.Name)})");
            return;
        }
        object?[]? args = _args;
        switch (Argument)
        {
            case CallArgument.None: break;
            case CallArgument.EventValue:
                // The array is only read during the call, so one serves every call.
                args = _args ??= new object?[1];
                args[0] = eventValue;
                break;
            default: args ??= _args = new[] { ConstantArgument() }; break;
        }
        var probe = target.IsAttached ? target.Owner.Director?.Probe : null;
        probe?.Enter(target, Method);
        try
        {
            _method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception($"UI event on '{Describe(source)}': {type.Name}.{Method} failed", e.InnerException);
        }
        probe?.Leave();
    }

    internal static string Describe(Component? source) =>
        source is null ? "(code)" : source.IsAttached ? source.Owner.Transform.PathName : "(detached)";

    private object? ConstantArgument() => Argument switch
    {
        CallArgument.Int => IntValue,
        CallArgument.Float => FloatValue,
        CallArgument.String => StringValue,
        CallArgument.Bool => BoolValue,
        _ => null,
    };

    private Type? ParameterType(Type? eventValueType) => Argument switch
    {
        CallArgument.None => null,
        CallArgument.Int => typeof(int),
        CallArgument.Float => typeof(float),
        CallArgument.String => typeof(string),
        CallArgument.Bool => typeof(bool),
        _ => eventValueType ?? typeof(void),
    };

    private void Report(string message)
    {
        if (_reported) return;
        _reported = true;
        Log.Error(message);
    }

    /// <summary>Method look-ups shared by every call: public instance methods with zero or one parameter.</summary>
    private static class Bindings
    {
        private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string name, Type? parameter) =>
            Cache.GetOrAdd((type, name, parameter), static key =>
            {
                var (t, n, p) = key;
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition || m.IsSpecialName || m.DeclaringType == typeof(object)) continue;
                    var ps = m.GetParameters();
                    if (p is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == p) return m;
                }
                return null;
            });
    }
}

/// <summary>The calls shared by UI events: persistent calls from scene data, invoked before run-time listeners.</summary>
public abstract class UiEventBase
{
    /// <summary>Calls stored in the scene, in order.</summary>
    public List<PersistentCall> Calls = new();

    /// <summary>Adds a persistent call (scene-building code uses it).</summary>
    public PersistentCall AddCall(PersistentCall call)
    {
        Calls.Add(call);
        return call;
    }

    public int PersistentCallCount => Calls.Count;

    private protected void PrepareCalls(Type? valueType)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Count; i++) calls[i].Prepare(valueType);
    }

    private protected void InvokeCalls(Type? valueType, object? value, Component? source)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(valueType, value, source);
    }

    private protected static void Add<T>(ref T[] list, T item) where T : Delegate
    {
        var next = new T[list.Length + 1];
        list.CopyTo(next, 0);
        next[^1] = item;
        list = next;
    }

    private protected static void Remove<T>(ref T[] list, T item) where T : Delegate
    {
        int at = Array.IndexOf(list, item);
        if (at < 0) return;
        var next = new T[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        list = next;
    }

    private protected static void Report(Exception e, Component? source) =>
        Log.Exception($"UI event listener on '{PersistentCall.Describe(source)}' failed", e);
}

/// <summary>An event without a value (a click).</summary>
public sealed class UiEvent : UiEventBase
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => Add(ref _listeners, listener);
    public void RemoveListener(Action listener) => Remove(ref _listeners, listener);

    /// <summary>Removes the run-time listeners; persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Resolves the persistent calls ahead of their first invocation (their controls do it when created).</summary>
    public void Prepare() => PrepareCalls(null);

    /// <summary>Runs the persistent calls, then the listeners; <paramref name="source"/> names the sender in errors.</summary>
    public void Invoke(Component? source = null)
    {
        InvokeCalls(null, null, source);
        // Listeners added or removed meanwhile take effect from the next invocation.
        var listeners = _listeners;
        var probe = listeners.Length > 0 ? Director.Current?.Probe : null;
        foreach (var l in listeners)
        {
            probe?.Enter(l, "UI listener");
            try { l(); }
            catch (Exception e) { Report(e, source); }
            probe?.Leave();
        }
    }
}

/// <summary>An event that carries a number (a slider's value).</summary>
public sealed class UiFloatEvent : UiEventBase
{
    private Action<float>[] _listeners = Array.Empty<Action<float>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<float> listener) => Add(ref _listeners, listener);
    public void RemoveListener(Action<float> listener) => Remove(ref _listeners, listener);
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<float>>();

    /// <summary>Resolves the persistent calls ahead of their first invocation.</summary>
    public void Prepare() => PrepareCalls(typeof(float));

    public void Invoke(float value, Component? source = null)
    {
        // Boxed only for the calls that want it.
        if (Calls.Count > 0) InvokeCalls(typeof(float), value, source);
        var listeners = _listeners;
        var probe = listeners.Length > 0 ? Director.Current?.Probe : null;
        foreach (var l in listeners)
        {
            probe?.Enter(l, "UI listener");
            try { l(value); }
            catch (Exception e) { Report(e, source); }
            probe?.Leave();
        }
    }
}
