using System.Collections.Concurrent;
using System.Reflection;

namespace Pemu.Engine.Ui;

/// <summary>
/// A persistent binding as a scene holds it: a target component (or object) and the name of a method on it,
/// with an optional fixed argument (bool, int, float, string or an engine object). Copies made by Instantiate
/// point at the copied target.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string MethodName = "";
    /// <summary>Fixed argument, or null to call without one (or with the event's own value).</summary>
    public object? Argument;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_Methods = new();

    public PersistentCall() { }

    public PersistentCall(EngineObject target, string method, object? argument = null)
    {
        Target = target;
        MethodName = method;
        Argument = argument;
    }

    /// <summary>Calls the bound method; <paramref name="value"/> is passed to a one-parameter method when no fixed argument is set.</summary>
    internal void Invoke(object? value, Type? valueType)
    {
        if (!Target.IsAlive()) return;
        var target = (object)Target!;
        foreach (var m in Methods(target.GetType(), MethodName))
        {
            var ps = m.GetParameters();
            if (Argument is not null)
            {
                if (ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(Argument)) { m.Invoke(target, [Argument]); return; }
                continue;
            }
            if (ps.Length == 0) { m.Invoke(target, null); return; }
            if (ps.Length == 1 && valueType is not null && ps[0].ParameterType.IsAssignableFrom(valueType)) { m.Invoke(target, [value]); return; }
        }
        throw new MissingMethodException($"{target.GetType().Name} has no method {MethodName} that fits this binding");
    }

    private static MethodInfo[] Methods(Type t, string name) => s_Methods.GetOrAdd((t, name), static k =>
        k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == k.Item2 && m.GetParameters().Length <= 1)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());

    public override string ToString() => $"{Target?.Name}.{MethodName}";
}

/// <summary>Persistent bindings (copied with the scene) and run-time listeners (not copied); every call is guarded and logged on failure.</summary>
[Serializable]
public class UiEventBase
{
    public List<PersistentCall> PersistentCalls = new();

    /// <summary>Binds a method by name, as a scene does; kept by Instantiate with the target remapped.</summary>
    public void AddPersistentListener(EngineObject target, string method, object? argument = null)
        => PersistentCalls.Add(new PersistentCall(target, method, argument));

    public int PersistentListenerCount => PersistentCalls.Count;

    protected void InvokePersistent(object? value, Type? valueType)
    {
        foreach (var call in PersistentCalls.ToArray())
        {
            try { call.Invoke(value, valueType); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, "UI event " + call); }
            catch (Exception ex) { Log.Exception(ex, "UI event " + call); }
        }
    }

    protected static void Guard(Delegate d, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, "UI listener " + d.Method.DeclaringType?.Name + "." + d.Method.Name); }
    }
}

/// <summary>An event without a value (a button's click).</summary>
[Serializable]
public class UiEvent : UiEventBase
{
    private readonly List<Action> m_Listeners = new();

    public void AddListener(Action listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);
    /// <summary>Removes the run-time listeners; persistent bindings stay.</summary>
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null, null);
        foreach (var l in m_Listeners.ToArray()) Guard(l, l);
    }
}

/// <summary>An event with a value (value changed, end edit).</summary>
[Serializable]
public class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> m_Listeners = new();

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value, typeof(T));
        foreach (var l in m_Listeners.ToArray()) Guard(l, () => l(value));
    }
}
