using Pemu.Client.Server;
using Pemu.Engine.Gui;

namespace Pemu.Client.Scene;

/// <summary>Fades the screen to black over a second, writes a live value while black, and fades back.</summary>
public sealed class ScreenFade : Interaction
{
    /// <summary>Start of the current fade step in engine seconds; −1 when idle.</summary>
    public float Timing = -1f;
    /// <summary>1 fading out, 2 black, 3 fading back, 0 idle.</summary>
    public int Step;
    public string VariableName = "";
    public string VariableValue = "";
    public bool AndBackAgain = true;
    public Texture? Black;
    public SharedProperty? Prop;

    protected override void Start()
    {
        if (VariableName.Length > 0) Prop = InteractionSystem.Connect(SceneObject, VariableName);
        LinkConditions();
    }

    public override void Interact(Interactor I)
    {
        Timing = Time.Now;
        Step = 1;
    }

    protected override void OnGui()
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        if (Step == 3)
        {
            float t = Time.Now - Timing;
            if (t >= 1)
            {
                t = 1;
                Timing = Time.Now;
                Step = 0;
            }
            Gui.Color = new Color(1, 1, 1, 1 - t);
            Gui.DrawTexture(screen, Black);
            Gui.Color = Color.White;
        }
        if (Step == 2)
        {
            Step = 3;
            Gui.DrawTexture(screen, Black);
            Prop?.Set(VariableValue, true);
        }
        if (Step == 1)
        {
            float t = Time.Now - Timing;
            if (t >= 1)
            {
                Step = 2;
                Timing = Time.Now;
                t = 1;
            }
            Gui.Color = new Color(1, 1, 1, t);
            Gui.DrawTexture(screen, Black);
            Gui.Color = Color.White;
        }
    }
}
