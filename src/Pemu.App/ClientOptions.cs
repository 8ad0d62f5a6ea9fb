namespace Pemu.App;

/// <summary>What the command line says about one run of the client.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    /// <summary>Wall-clock seconds to run, or null to run until closed.</summary>
    public float? Seconds { get; init; }
    /// <summary>Server address to connect to ([user@]host[:port][/site]); null uses the stored servers.</summary>
    public string? Server { get; init; }
    /// <summary>Camera source: folder:DIR, file:PATH, webcam:N or synthetic:FILE.</summary>
    public string? Camera { get; init; }
    /// <summary>Where to look for servers on the local network when none is known; null searches nowhere.</summary>
    public string? Discover { get; init; }
    /// <summary>Point codes whose first live values are logged.</summary>
    public IReadOnlyList<string> Watch { get; init; } = [];
    /// <summary>The server behind the connection panel's Demo button; null uses a local `pemu-ar sim`.</summary>
    public string? DemoServer { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
}
