namespace Pemu.Client.Server;

/// <summary>Put beside bound properties: when the object is destroyed, its properties are unbound from the live data.</summary>
public sealed class DynamicDataUser : Behaviour
{
    protected override void OnDestroy() => DynamicServerSource.ObjectDestroyed(SceneObject);
}
