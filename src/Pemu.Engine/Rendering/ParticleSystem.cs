using System.Numerics;

namespace Pemu.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Box, Point }

/// <summary>
/// A simple particle system: emits by rate and bursts from a cone, sphere, box or point, moves particles with
/// their start speed and gravity, and ages them; drawn as camera-facing squares by its <see cref="ParticleSystemRenderer"/>.
/// A non-looping system stops playing once its duration has passed and its last particle has died.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float Duration = 5f;
        public bool Loop = true;
        public float StartLifetime = 5f;
        public float StartSpeed = 5f;
        public float StartSize = 1f;
        public Color StartColor = Color.White;
        /// <summary>Multiplies the scene's gravity (0, −9.81, 0).</summary>
        public float GravityModifier;
        /// <summary>Multiplies the frame time the system runs on.</summary>
        public float SimulationSpeed = 1f;
        public bool PlayOnAwake = true;
        public int MaxParticles = 1000;
        public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool Enabled = true;
        /// <summary>Particles per second.</summary>
        public float RateOverTime = 10f;
        /// <summary>Extra particles at set times of each cycle.</summary>
        public List<Burst> Bursts = new();
    }

    [Serializable]
    public struct Burst
    {
        public float Time;
        public int Count;
        public Burst(float time, int count) { Time = time; Count = count; }
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool Enabled = true;
        public ParticleSystemShapeType ShapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone in degrees; particles leave along the object's forward axis.</summary>
        public float Angle = 25f;
        public float Radius = 1f;
        /// <summary>Size of the box shape.</summary>
        public Vector3 BoxSize = Vector3.One;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled;
        /// <summary>Multiplies the start colour at birth, blending to <see cref="End"/> at death.</summary>
        public Color Start = Color.White;
        public Color End = new(1, 1, 1, 0);
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled;
        public float Start = 1f;
        public float End = 0f;
    }

    /// <summary>One live particle; positions are local to the system's object in local simulation space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float StartLifetime;
        public float RemainingLifetime;
        public Color StartColor;
        public float StartSize;

        /// <summary>0 at birth, 1 at death.</summary>
        public readonly float Age01 => StartLifetime <= 0 ? 1 : 1 - RemainingLifetime / StartLifetime;
    }

    private const string SystemKey = "particle-systems";
    private static readonly List<ParticleSystem> s_Live = new();
    private static ParticleSystem[] s_Step = new ParticleSystem[16];
    private static bool s_Registered;
    private static readonly Vector3 s_Gravity = new(0, -9.81f, 0);

    static ParticleSystem() => StaticResets.Register(() => { lock (s_Live) s_Live.Clear(); });

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    /// <summary>When false, <see cref="RandomSeed"/> makes every run the same.</summary>
    public bool UseAutoRandomSeed = true;
    public int RandomSeed;

    private Particle[] m_Particles = [];
    private int m_Count;
    private Random? m_Random; // made at the first emission of a run, so a seed set just after Play still counts
    private float m_Time, m_EmitDebt;
    private bool m_Playing, m_Emitting, m_Paused;

    /// <summary>True from Play until it is stopped, or, without looping, until its duration has passed and every particle has died.</summary>
    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsEmitting => m_Playing && m_Emitting && !m_Paused;
    public bool IsPaused => m_Paused;
    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !m_Playing && !m_Paused && m_Count == 0;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    /// <summary>The live particles, valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    protected internal override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void OnEnable()
    {
        if (!s_Registered) { World.RegisterSystem(SystemKey, FramePhase.Animation, StepAll); s_Registered = true; }
        lock (s_Live) if (!s_Live.Contains(this)) s_Live.Add(this);
        if (Main.PlayOnAwake && !m_Playing) Play();
    }

    protected internal override void OnDisable()
    {
        lock (s_Live) s_Live.Remove(this);
        Stop(clear: true);
    }

    /// <summary>Starts (or resumes) emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        if (m_Paused) { m_Paused = false; return; }
        if (!m_Playing)
        {
            m_Random = null;
            m_Time = 0;
            m_EmitDebt = 0;
        }
        m_Playing = true;
        m_Emitting = true;
        lock (s_Live) if (IsActiveAndEnabled && !s_Live.Contains(this)) s_Live.Add(this);
    }

    /// <summary>Stops emitting; the particles already out live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Playing = false;
        m_Emitting = false;
        m_Paused = false;
        m_Time = 0;
        if (clear) m_Count = 0;
    }

    public void Pause() { if (m_Playing) m_Paused = true; }

    public void Clear() => m_Count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances this system by <paramref name="seconds"/> of its own time (before the simulation speed).</summary>
    public void Simulate(float seconds) => Step(seconds * Main.SimulationSpeed);

    private static void StepAll()
    {
        int n = LiveSnapshot.Take(s_Live, ref s_Step);
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var s = s_Step[i];
            s_Step[i] = null!;
            if (!s.IsActiveAndEnabled || s.m_Paused) continue;
            try { s.Step(dt * s.Main.SimulationSpeed); }
            catch (Exception ex) { Log.Exception(ex, "ParticleSystem on " + s.SceneObject.Name); }
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        // Age and move what is out.
        var gravity = s_Gravity * Main.GravityModifier;
        int w = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            m_Particles[w++] = p;
        }
        m_Count = w;

        if (!m_Playing) return;
        if (m_Emitting)
        {
            float duration = MathF.Max(Main.Duration, 1e-3f);
            float remaining = dt;
            while (remaining > 0 && m_Emitting)
            {
                float slice = MathF.Min(remaining, duration - m_Time);
                EmitOver(m_Time, m_Time + slice, slice);
                m_Time += slice;
                remaining -= slice;
                if (m_Time >= duration - 1e-6f)
                {
                    if (Main.Loop) m_Time = 0;
                    else { m_Emitting = false; m_Time = duration; }
                }
            }
        }
        if (!m_Emitting && m_Count == 0) m_Playing = false;
    }

    private void EmitOver(float from, float to, float dt)
    {
        if (!Emission.Enabled) return;
        m_EmitDebt += Emission.RateOverTime * dt;
        int n = (int)m_EmitDebt;
        m_EmitDebt -= n;
        foreach (var b in Emission.Bursts)
            if (b.Time >= from && (b.Time < to || (to >= Main.Duration && b.Time <= to))) n += b.Count;
        for (int i = 0; i < n; i++) Spawn();
    }

    private void Spawn()
    {
        int max = Math.Max(0, Main.MaxParticles);
        if (m_Count >= max) return;
        if (m_Particles.Length <= m_Count) Array.Resize(ref m_Particles, Math.Min(max, Math.Max(16, m_Particles.Length * 2)));
        var (pos, dir) = ShapePoint();
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        m_Particles[m_Count++] = new Particle
        {
            Position = pos,
            Velocity = dir * Main.StartSpeed,
            StartLifetime = Main.StartLifetime,
            RemainingLifetime = Main.StartLifetime,
            StartColor = Main.StartColor,
            StartSize = Main.StartSize,
        };
    }

    private float Rand() => (float)(m_Random ??= UseAutoRandomSeed ? new Random() : new Random(RandomSeed)).NextDouble();

    private (Vector3 pos, Vector3 dir) ShapePoint()
    {
        if (!Shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (Shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = RandomDirection();
                return (d * Shape.Radius * MathF.Cbrt(Rand()), d);
            }
            case ParticleSystemShapeType.Box:
            {
                var p = new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * Shape.BoxSize;
                return (p, Vector3.UnitZ);
            }
            case ParticleSystemShapeType.Point:
                return (Vector3.Zero, RandomDirection());
            default:
            {
                // A point on the base disc, leaving outwards by up to the cone's angle.
                float a = Rand() * 2 * MathF.PI;
                float r = MathF.Sqrt(Rand());
                var onDisc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float theta = Shape.Angle * Mathf.Deg2Rad * r;
                var dir = new Vector3(MathF.Cos(a) * MathF.Sin(theta), MathF.Sin(a) * MathF.Sin(theta), MathF.Cos(theta));
                return (onDisc * Shape.Radius, dir);
            }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Rand() * 2 - 1;
        float a = Rand() * 2 * MathF.PI;
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p) => Main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>A particle's colour and size now, after the over-lifetime modules.</summary>
    public (Color color, float size) Appearance(in Particle p)
    {
        var c = p.StartColor;
        float s = p.StartSize;
        float t = p.Age01;
        if (ColorOverLifetime.Enabled) c *= Color.Lerp(ColorOverLifetime.Start, ColorOverLifetime.End, t);
        if (SizeOverLifetime.Enabled) s *= SizeOverLifetime.Start + (SizeOverLifetime.End - SizeOverLifetime.Start) * t;
        return (c, s);
    }
}

/// <summary>Draws a particle system's particles as squares facing the camera, tinted by its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? s_Default;

    static ParticleSystemRenderer() => StaticResets.Register(() => s_Default = null);

    /// <summary>The particle material a renderer starts with: a soft white dot.</summary>
    public static Material DefaultMaterial => s_Default ??= new Material(MaterialKind.Particle, "Default-Particle") { MainTexture = SoftDot(32) };

    public ParticleSystem? System => GetComponent<ParticleSystem>();

    protected internal override void Awake()
    {
        if (SharedMaterials.Length == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeBounds()
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(ps.WorldPosition(ps.Particles[0]), Vector3.Zero);
        float maxSize = 0;
        foreach (ref readonly var p in ps.Particles)
        {
            b.Encapsulate(ps.WorldPosition(p));
            maxSize = MathF.Max(maxSize, p.StartSize);
        }
        b.Size += new Vector3(maxSize);
        return b;
    }

    internal override bool HasContent => System is { ParticleCount: > 0 };

    private static Texture2D SoftDot(int n)
    {
        var t = new Texture2D(n, n) { Name = "Default-Particle", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }
}
