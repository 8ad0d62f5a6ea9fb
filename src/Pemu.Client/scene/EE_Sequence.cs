using Pemu.Engine.Physics;

namespace Pemu.Client.Scene;

/// <summary>
/// A target that lights its indicator for a few frames after a marker ray hits it, and shows its logo only while
/// its own forward ray hits that logo.
/// </summary>
public sealed class EE_Sequence : Behaviour
{
    public SceneObject? LightIndicator;
    /// <summary>An object with a mesh renderer and a collider.</summary>
    public SceneObject? Logo;
    /// <summary>Frames left before the indicator goes dark.</summary>
    public int Delay;
    public Ray ray;
    public RaycastHit rayout;

    protected override void Update()
    {
        var logo = Logo.IsAlive() ? Logo!.GetComponent<MeshRenderer>() : null;
        if (Delay <= 0)
        {
            if (logo is not null) logo.Enabled = false;
            return;
        }
        if (Delay-- == 1 && LightIndicator.IsAlive()) LightIndicator!.SetActive(false);
        ray = new Ray(Transform.Position, Transform.Forward);
        bool seen = Physics.Raycast(ray, out rayout) && Logo.IsAlive() && rayout.SceneObject == Logo;
        if (logo is not null) logo.Enabled = seen;
    }
}
