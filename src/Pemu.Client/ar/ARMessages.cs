/*
 * Delivers a named message through reflection: Broadcast drops a dead or null receiver, Send walks
 * the object tree from parent to child, and Find looks up the method.
 */
using System.Reflection;

namespace Pemu.Client.AR;

/// <summary>
/// "OnTrackableFound", "OnTrackableTracked" and "OnTrackableLost" with the trackable, sent to a receiver object and
/// all its descendants; components without an operation of that name ignore them.
/// </summary>
internal static class ARMessages
{
    /// <summary>
    /// Null entries are kept too, so a type without the method is searched only once.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_Methods = new();

    public static void Broadcast(SceneObject? receiver, string method, ARTrackable? trackable)
    {
        if (!receiver.IsAlive()) return;
        Send(receiver!, method, trackable);
    }

    private static void Send(SceneObject o, string method, ARTrackable? trackable)
    {
        // Iterates over a copy, since a handler may add or remove components.
        foreach (var c in o.Components.ToArray())
        {
            var m = Find(c.GetType(), method);
            if (m is null) continue;
            // An exception thrown by one handler is logged, and the remaining components still get
            // the message.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [trackable]); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, o.Name + "." + method); }
        }
        foreach (var child in o.Transform.Children.ToArray()) Send(child.SceneObject, method, trackable);
    }

    private static MethodInfo? Find(Type type, string method)
    {
        lock (s_Methods)
        {
            if (s_Methods.TryGetValue((type, method), out var m)) return m;
            const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // A method taking the trackable is preferred to one without parameters.
            m = type.GetMethod(method, f, [typeof(ARTrackable)]) ?? type.GetMethod(method, f, Type.EmptyTypes);
            s_Methods[(type, method)] = m;
            return m;
        }
    }
}
