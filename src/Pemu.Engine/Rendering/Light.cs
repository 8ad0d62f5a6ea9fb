namespace Pemu.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light for lit materials: colour and intensity; directional lights shine along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_Enabled = new();

    static Light() => StaticResets.Register(() => { lock (s_Enabled) s_Enabled.Clear(); });

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of point and spot lights in metres.</summary>
    public float Range = 10f;
    /// <summary>Full cone angle of spot lights in degrees.</summary>
    public float SpotAngle = 30f;

    /// <summary>The most lights one object is lit by; the brightest count first.</summary>
    public const int MaxPerObject = 4;

    /// <summary>Enabled lights on active objects, in the order they became so.</summary>
    public static IReadOnlyList<Light> EnabledLights => s_Enabled;

    protected internal override void OnEnable() { lock (s_Enabled) s_Enabled.Add(this); }
    protected internal override void OnDisable() { lock (s_Enabled) s_Enabled.Remove(this); }
}

/// <summary>The sky a camera on the same object clears to (with <see cref="CameraClearFlags.Skybox"/>), instead of the scene's.</summary>
public sealed class Skybox : Behaviour
{
    public Material? Material;

    /// <summary>The sky material a camera draws: its own object's, else the scene's.</summary>
    public static Material? For(Camera cam) => cam.GetComponent<Skybox>() is { IsActiveAndEnabled: true, Material: { } m } ? m : RenderSettings.Skybox;
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    static RenderSettings() => StaticResets.Register(Reset);

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;
    /// <summary>Drawn by cameras that clear to the skybox: its colour times "_Tint", and its main texture over the whole view.</summary>
    public static Material? Skybox { get; set; }

    public static Color DefaultAmbient => new(0.35f, 0.35f, 0.38f, 1f);

    private static void Reset()
    {
        AmbientLight = DefaultAmbient;
        Skybox = null;
    }
}
