using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Stands a copy of the scene's beacon (the first child of "LShaft") on an object, tinted when asked; it stays after the procedure.</summary>
public sealed class scriptaddbeacon : ScriptStep
{
    public const string TemplateHolder = "LShaft";

    public string? Target;
    public string? Color;
    [StepInternal] public SceneObject? theTarget;
    [StepInternal] public SceneObject? lightShaft;

    public override void Begin()
    {
        Log.Info("Attempting to add a beacon to " + Target);
        theTarget = VEAssetHierarchy.Find(Target);
        if (theTarget is null)
        {
            Log.Error("Error: Could not find target to add beacon: " + Target);
            Finished();
            return;
        }
        var holder = SceneObject.Find(TemplateHolder)
                     ?? throw new InvalidOperationException($"there is no active \"{TemplateHolder}\" object holding the beacon template.");
        var template = holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0).SceneObject : null;
        if (template is null)
        {
            Log.Error("Error: addbeacon lightshaft prefab couldnt be found");
            throw new InvalidOperationException($"the \"{TemplateHolder}\" object has no beacon template.");
        }
        template.SetActive(true);
        lightShaft = CommandSupport.Copy(template);
        template.SetActive(false);
        Log.Info("LightShaft Instantiated");
        lightShaft.Transform.Position = theTarget.Transform.Position;
        lightShaft.AddComponent<ScriptedObject>();
        var shaft = lightShaft.GetComponent<LightShaft>()
                    ?? throw new InvalidOperationException("the beacon template has no LightShaft component.");
        shaft.TargetObject = theTarget;
        shaft.destroyThis = false;
        if (Color is not null)
        {
            var c = Tint(Color);
            var renderer = lightShaft.GetComponentInChildren<MeshRenderer>(true)
                           ?? throw new InvalidOperationException("the beacon template has no mesh renderer.");
            renderer.Material?.SetColor(Material.TintColor, c);
            var light = lightShaft.GetComponentInChildren<Light>(true)
                        ?? throw new InvalidOperationException("the beacon template has no light.");
            light.Color = c;
        }
        Finished();
    }

    /// <summary>Four numbers as they are, three with alpha 0.1, any other count clear black; an unreadable number fails the step.</summary>
    internal static Color Tint(string text)
    {
        var parts = text.Split(',');
        if (parts.Length is not (3 or 4)) return new Color(0, 0, 0, 0);
        var n = CommandSupport.Numbers(text, "beacon colour");
        return new Color(n[0], n[1], n[2], parts.Length == 4 ? n[3] : 0.1f);
    }

    public override void Cleanup() { }
}
