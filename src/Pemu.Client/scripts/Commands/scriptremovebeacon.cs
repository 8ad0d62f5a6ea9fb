using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Removes the first beacon standing on the object at a scene path.</summary>
public sealed class scriptremovebeacon : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        var target = VEAssetHierarchy.Find(Target);
        if (target is not null)
        {
            var shafts = World.FindObjectsOfType<LightShaft>();
            Log.Info("Removing bacon from object - " + target.Name);
            foreach (var shaft in shafts)
            {
                Log.Info("Attempting to remove bacon");
                if (shaft.TargetObject != target) continue;
                Log.Info("Destroying this piece of bacon");
                EngineObject.Destroy(shaft.SceneObject);
                break;
            }
        }
        Finished();
    }
}
