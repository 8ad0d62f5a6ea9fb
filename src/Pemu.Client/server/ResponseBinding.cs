namespace Pemu.Client.Server;

/// <summary>
/// How the response and logic components find their property: on their own object by plain name, else in the
/// registry by full name, registered as a reader only when the property is there and of the kind they need.
/// </summary>
internal static class ResponseBinding
{
    /// <summary>The property a lookup for <paramref name="obj"/> would find, without registering or logging.</summary>
    public static SharedProperty? Peek(SceneObject obj, string name)
    {
        var sys = InteractionSystem.Find();
        if (sys is not null) return sys.GetProperty(name, obj);
        foreach (var c in obj.Components)
            if (c is SharedProperty sp && sp.IsAlive() && sp.Name == name) return sp;
        return null;
    }

    /// <summary>
    /// Registers <paramref name="user"/> as a reader of the property named <paramref name="name"/> when it exists and
    /// is a <typeparamref name="T"/>. A miss is logged once per component (<paramref name="reported"/> remembers it),
    /// so a misspelled name retried every frame does not fill the log.
    /// </summary>
    public static T? Bind<T>(Component owner, ISharedPropertyUser user, string name, bool always, ref bool reported) where T : SharedProperty
    {
        var obj = owner.SceneObject;
        var found = Peek(obj, name ?? "");
        if (found is T typed)
        {
            if (always) typed.DependAlways(obj, user); else typed.Depend(obj, user);
            if (reported) Log.Info(obj.Name + " found property " + name + " and shows it now");
            reported = false;
            return typed;
        }
        if (!reported)
        {
            reported = true;
            Log.Error(found is null
                ? obj.Name + " Is Accessing Invalid Property: " + name
                : obj.Name + " Is Accessing Invalid Property: " + name + " (it is not a shared variable with a format and range)");
        }
        return null;
    }

    /// <summary>Takes this reader's own registration off the property (not another reader's on the same object).</summary>
    public static void Unbind(SharedProperty? prop, ISharedPropertyUser user)
    {
        if (prop.IsAlive()) prop!.Unsubscribe(user);
    }

    /// <summary>
    /// Where <paramref name="v"/> lies in the range, 0 at <paramref name="min"/> and 1 at <paramref name="max"/>,
    /// not clamped. A range of zero width (both ends unset, say) gives a step instead of a division by zero:
    /// 0 at or below the minimum, 1 above it.
    /// </summary>
    public static float RangeFraction(float v, float min, float max)
    {
        float span = max - min;
        if (span == 0 || !float.IsFinite(span)) return v > min ? 1f : 0f;
        return (v - min) / span;
    }
}
