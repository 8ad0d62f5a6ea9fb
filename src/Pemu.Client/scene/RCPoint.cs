using Pemu.Engine.Physics;

namespace Pemu.Client.Scene;

/// <summary>Casts a fixed ray toward a base point and lights the indicator of the scene effect it hits.</summary>
public sealed class RCPoint : Behaviour
{
    public SceneObject? BasePoint;
    /// <summary>Fixed when the component starts; later moves of either object leave it.</summary>
    public Ray ray;
    public RaycastHit rayout;

    /// <summary>Frames an effect's indicator stays lit after the ray's last hit.</summary>
    public const int LitFrames = 3;

    protected override void Start()
    {
        var to = BasePoint.IsAlive() ? BasePoint!.Transform.Position : Transform.Position + Transform.Forward;
        ray = new Ray(Transform.Position, to - Transform.Position);
    }

    protected override void Update()
    {
        if (!Physics.Raycast(ray, out rayout)) return;
        var effect = rayout.SceneObject.GetComponent<EE_Sequence>();
        if (effect is null || !effect.LightIndicator.IsAlive()) return;
        effect.Delay = LitFrames;
        effect.LightIndicator!.SetActive(true);
    }
}
