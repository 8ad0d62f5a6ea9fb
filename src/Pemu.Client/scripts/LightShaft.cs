namespace Pemu.Client.Scripts;

/// <summary>A beacon: turns about its own vertical axis and stands on its target; removed with the target when asked.</summary>
public sealed class LightShaft : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float RotateSpeed = 10f;
    /// <summary>The object it stands on.</summary>
    public SceneObject? TargetObject;
    /// <summary>Remove the beacon when its target is gone (beacons added by procedures keep standing).</summary>
    public bool destroyThis = true;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0, RotateSpeed * Time.DeltaTime, 0));
        if (TargetObject.IsAlive()) Transform.Position = TargetObject!.Transform.Position;
        else if (destroyThis) Destroy(SceneObject);
    }
}
