using Pemu.Client.Scripts;
using Pemu.Engine;
using Pemu.Engine.Rendering;

namespace Pemu.App.Scene;

/// <summary>
/// What procedures' effect commands take from the packaged resources and the scene: the four particle effects
/// under "prefabs/particle_prefabs/" and the beacon template, the first child of the object "LShaft". They act on
/// the site scene, so their templates are on its layer and their copies show in the site camera.
/// </summary>
public static class ProcedureEffectsScene
{
    /// <summary>Names the client code looks up.</summary>
    public const string BeaconHolderName = scriptaddbeacon.TemplateHolder, BeaconName = "Light Shaft";
    public static readonly string[] ParticleKinds = ["particle_gas", "particle_liquid", "particle_solid", "particle_intake"];

    public static void Build()
    {
        // Gas drifts up and thins out, liquid falls in a jet, solids tumble out in bursts, an intake draws in.
        Particle("particle_gas", new Color(0.85f, 0.85f, 0.85f, 0.6f), speed: 0.6f, gravity: -0.05f, size: 0.5f, lifetime: 3f, rate: 25f, ParticleSystemShapeType.Cone, angle: 20f);
        Particle("particle_liquid", new Color(0.2f, 0.45f, 0.95f, 0.9f), speed: 3f, gravity: 1f, size: 0.12f, lifetime: 1.2f, rate: 80f, ParticleSystemShapeType.Cone, angle: 6f);
        var solid = Particle("particle_solid", new Color(0.45f, 0.32f, 0.2f, 1f), speed: 2f, gravity: 1f, size: 0.2f, lifetime: 1.5f, rate: 5f, ParticleSystemShapeType.Cone, angle: 30f);
        solid.Emission.Bursts.Add(new ParticleSystem.Burst(0f, 20));
        Particle("particle_intake", new Color(0.7f, 0.9f, 1f, 0.5f), speed: -1.5f, gravity: 0f, size: 0.15f, lifetime: 1f, rate: 40f, ParticleSystemShapeType.Sphere, angle: 0f);

        // The holder stays active so it can be found by name; the template below it stays off until copied.
        var holder = new SceneObject(BeaconHolderName);
        var shaft = new SceneObject(BeaconName, holder.Transform, active: false);
        shaft.Transform.LocalScale = new System.Numerics.Vector3(0.3f, 6f, 0.3f);
        shaft.AddComponent<MeshFilter>().SharedMesh = Primitive.SharedMesh(PrimitiveType.Cylinder);
        var material = new Material(MaterialKind.Transparent, "Light Shaft") { Color = new Color(1f, 0.85f, 0.3f, 0.35f) };
        material.SetColor(Material.TintColor, new Color(1f, 0.85f, 0.3f, 0.1f));
        shaft.AddComponent<MeshRenderer>().SharedMaterial = material;
        var glow = new SceneObject("Glow", shaft.Transform).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Range = 4f;
        glow.Color = new Color(1f, 0.85f, 0.3f, 1f);
        shaft.AddComponent<LightShaft>();
        OnLayer(shaft, SiteScene.SiteLayer);
    }

    private static void OnLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) OnLayer(child.SceneObject, layer);
    }

    private static ParticleSystem Particle(string kind, Color colour, float speed, float gravity, float size, float lifetime, float rate,
        ParticleSystemShapeType shape, float angle)
    {
        var template = new SceneObject(kind);
        // Emitters point along their forward axis; the effects rise from where they are placed.
        var emitter = new SceneObject("Emitter", template.Transform);
        emitter.Transform.LocalRotation = Rotations.Euler(-90, 0, 0);
        var system = emitter.AddComponent<ParticleSystem>();
        system.Main.StartColor = colour;
        system.Main.StartSpeed = speed;
        system.Main.GravityModifier = gravity;
        system.Main.StartSize = size;
        system.Main.StartLifetime = lifetime;
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        system.Emission.RateOverTime = rate;
        system.Shape.ShapeType = shape;
        system.Shape.Angle = angle;
        system.Shape.Radius = shape == ParticleSystemShapeType.Sphere ? 1.5f : 0.1f;
        system.ColorOverLifetime.Enabled = true;
        OnLayer(template, SiteScene.SiteLayer);
        Resources.Register(scriptaddparticle.TemplateFolder + kind, template);
        return system;
    }
}
