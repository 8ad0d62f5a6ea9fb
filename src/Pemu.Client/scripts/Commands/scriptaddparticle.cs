using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Places a packaged particle effect (gas, liquid, solid or intake) at an object of the site scene, or at a world
/// position when there is none, tinted and sped up when asked, and following the object unless told not to.
/// The effect stays after the procedure.
/// </summary>
public sealed class scriptaddparticle : ScriptStep
{
    public const string TemplateFolder = "prefabs/particle_prefabs/";
    private static readonly string[] s_Kinds = ["particle_gas", "particle_liquid", "particle_solid", "particle_intake"];

    public string? Target;
    public string? ParticleType;
    public string? Position;
    public string? Rotation;
    public string? Scale;
    public string? Color;
    public string? Name;
    /// <summary>Simulation speed; used only with a colour.</summary>
    public string Speed = "4";
    public string Follow = "true";
    [StepInternal] public SceneObject? particle;
    [StepInternal] public Vector3 OffSet = Vector3.Zero;
    [StepInternal] public Vector3 RotOffSet = Vector3.Zero;
    [StepInternal] public Vector3 ScaleOffSet = Vector3.One;

    public override void Begin()
    {
        var root = SceneObject.Find(VEAssetHierarchy.RootName);
        Log.Info("Creating Particle");
        if (ParticleType is null) throw new InvalidOperationException("the particle has no ParticleType.");
        if (!s_Kinds.Contains(ParticleType.ToLowerInvariant()))
        {
            Log.Error("Error: Incorrect particle type specified");
            Finished();
            return;
        }
        Log.Info("Instantiating Particle");
        var template = Resources.Load<SceneObject>(TemplateFolder + ParticleType);
        if (template is null) Log.Error("Failed to get particle prefab resource");
        particle = template is null ? null : CommandSupport.Copy(template);
        if (particle is null)
        {
            Log.Error("Error: prefab not found");
            Finished();
            return;
        }
        // Packaged templates are kept switched off; the effect itself plays.
        particle.SetActive(true);
        particle.AddComponent<ScriptedObject>();
        Log.Info("Particle Instantiated");
        var target = VEAssetHierarchy.Find(Target);

        if (Triple(Position, "Position") is { } p) OffSet = p;
        if (Triple(Rotation, "Rotation") is { } r) RotOffSet = r;
        if (Triple(Scale, "Scale") is { } s) ScaleOffSet = s;
        if (Color is not null && Color.Contains(','))
        {
            var n = CommandSupport.Numbers(Color, "Color");
            if (n.Length >= 3)
            {
                var system = particle.GetComponentInChildren<ParticleSystem>(true)
                             ?? throw new InvalidOperationException($"the particle template {ParticleType} has no particle system.");
                system.Main.StartColor = new Color(n[0], n[1], n[2], 1f);
                system.Main.SimulationSpeed = ParseFloat(Speed);
                if (particle.GetComponentInChildren<ParticleSystemRenderer>(true) is { Material: { } material })
                    material.Color = new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
            }
            else Log.Error("Error: Color not in correct format.");
        }

        if (target is not null)
        {
            Log.Info("Target Object Found, parenting new " + ParticleType + " to " + Target);
            particle.Transform.Position = target.Transform.Position + OffSet;
        }
        else
        {
            Log.Info("Target Object Not Found, new " + ParticleType + " set to global positioning");
            particle.Transform.Position = OffSet;
        }
        if (Name is not null) particle.Name = Name;
        particle.Transform.LocalScale = ScaleOffSet;
        particle.Transform.Rotate(RotOffSet);
        if (target is not null && ParseBool(Follow))
        {
            var follow = particle.AddComponent<FollowPosition>();
            follow.ToFollow = target.Transform;
            follow.Offset = particle.Transform.Position - target.Transform.Position;
            follow.Rotation = true;
            follow.ROffset = particle.Transform.EulerAngles;
        }
        if (root is not null) particle.Transform.SetParent(root.Transform, worldPositionStays: true);
        Finished();
    }

    /// <summary>Three numbers of a comma text given for <paramref name="what"/>; none when not given, or too few (logged).</summary>
    private static Vector3? Triple(string? text, string what)
    {
        if (text is null || !text.Contains(',')) return null;
        var n = CommandSupport.Numbers(text, what);
        if (n.Length >= 3) return new Vector3(n[0], n[1], n[2]);
        Log.Error("Error: " + what + " not in correct format.");
        return null;
    }
}
