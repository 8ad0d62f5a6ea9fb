
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Raises a green copy of a marker object from the centre of a target by the target's height over Duration
/// seconds, fading it in over the first tenth and out over the last, sized to the target.
/// </summary>
public sealed class risingindicator : ScriptStep
{
    public string? Target;
    /// <summary>"base/child": the marker template, which may be switched off; its material has "_Color".</summary>
    public string? With;
    public string Duration = "1";
    [StepInternal] public float Timing = 1f;
    [StepInternal] public SceneObject? Targ;
    [StepInternal] public SceneObject? Clone;
    [StepInternal] public Vector3 PositionFrom;
    [StepInternal] public Vector3 PositionTo;
    [StepInternal] public float StartTime = -1f;

    public override void Begin()
    {
        var targ = CommandSupport.Require(Parent?.GetObjectByName(Target), "target", Target);
        var template = CommandSupport.Require(Parent?.GetInactiveObjectByName(With), "marker", With);
        Targ = targ;
        if (Inv.TryFloat(Duration, out float d)) Timing = d;
        Clone = CommandSupport.Copy(template);
        CommandSupport.ActivateAll(Clone, childrenFirst: false);
        var (bottom, top) = VerticalExtent(targ);
        var renderer = targ.GetComponent<Renderer>()
                       ?? throw new InvalidOperationException($"the target \"{Target}\" has no renderer to rise from.");
        PositionFrom = renderer.Bounds.Center;
        PositionTo = PositionFrom + new Vector3(0, top - bottom, 0);
        Clone.Transform.Position = PositionFrom;
        float size = Size(targ);
        Clone.Transform.LocalScale = new Vector3(size, size, size);
        StartTime = Time.Now;
    }

    /// <summary>Bottom and top of an object and all below it; the range always holds height 0.</summary>
    public static (float Bottom, float Top) VerticalExtent(SceneObject o)
    {
        float bottom = 0f, top = 0f;
        if (o.GetComponent<Renderer>() is { } r)
        {
            var b = r.Bounds;
            top = MathF.Max(top, b.Center.Y + b.Extents.Y);
            bottom = MathF.Min(bottom, b.Center.Y - b.Extents.Y);
        }
        foreach (var child in o.Transform.Children)
        {
            var (cb, ct) = VerticalExtent(child.SceneObject);
            top = MathF.Max(top, ct);
            bottom = MathF.Min(bottom, cb);
        }
        return (bottom, top);
    }

    /// <summary>The largest side of the object's own bounds, else the largest size among its children, 0 with none.</summary>
    public static float Size(SceneObject o)
    {
        if (o.GetComponent<Renderer>() is { } r)
        {
            var s = r.Bounds.Size;
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        float size = 0f;
        foreach (var child in o.Transform.Children) size = MathF.Max(size, Size(child.SceneObject));
        return size;
    }

    public override void OnUpdate()
    {
        if (Clone is null) return;
        float p = CommandSupport.Progress(StartTime, Timing);
        if (p >= 1f)
        {
            Finished();
            RemoveClone();
            return;
        }
        // Fully visible between the fades: frames rarely land on p = 0.1 exactly, so the fade-in alone stops short.
        float alpha = p < 0.1f ? p * 10f : p > 0.9f ? 1f - (p - 0.9f) * 10f : 1f;
        Clone.GetComponent<Renderer>()?.Material?.SetColor("_Color", new Color(0, 1, 0, alpha));
        Clone.Transform.Position = Mathf.Lerp(PositionFrom, PositionTo, p);
    }

    public override void Skip()
    {
        RemoveClone();
        Finished();
    }

    public override void Cleanup() => RemoveClone();

    private void RemoveClone()
    {
        if (Clone is not null) EngineObject.Destroy(Clone);
        Clone = null;
    }
}
