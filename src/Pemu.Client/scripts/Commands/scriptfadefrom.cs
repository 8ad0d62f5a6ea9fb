
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Uncovers the screen from black (or "white") over one second, holding the procedure, then hides the fade.</summary>
public sealed class scriptfadefrom : scriptfadeto
{
    public override void OnUpdate()
    {
        float e = Elapsed;
        Tint(1f - e);
        if (e <= 1f) return;
        if (Fade.IsAlive())
        {
            Fade!.SceneObject.SetActive(false);
            Fade.Transform.Parent?.SceneObject.SetActive(false);
        }
        Finished();
    }
}
