using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Covers the screen with black (or "white") over one second, holding the procedure; it stays covered until a fade-from or the end.</summary>
public class scriptfadeto : ScriptStep
{
    public string Colour = "black";
    [StepInternal] public float Timing = -1f;
    [StepInternal] public Color BaseColor = Color.Black;

    protected Image? Fade;

    public override void Begin()
    {
        State = StepStyle.blocking;
        Timing = Time.Now;
        var panel = Parent?.UI ?? RequirePanel();
        Fade = panel.FadeTo ?? throw new InvalidOperationException("the caption panel has no full-screen fade image (FadeTo).");
        Fade.SceneObject.SetActive(true);
        Fade.Transform.Parent?.SceneObject.SetActive(true);
        if (Colour == "white") BaseColor = Color.White;
    }

    /// <summary>Seconds since the fade began.</summary>
    protected float Elapsed => Time.Now - Timing;

    protected void Tint(float alpha)
    {
        if (Fade is not null) Fade.Color = new Color(BaseColor.R, BaseColor.G, BaseColor.B, Mathf.Clamp01(alpha));
    }

    public override void OnUpdate()
    {
        float e = Elapsed;
        Tint(e);
        if (e > 1f) Finished();
    }

    public override void Cleanup()
    {
        if (Fade.IsAlive()) Fade!.SceneObject.SetActive(false);
    }
}
