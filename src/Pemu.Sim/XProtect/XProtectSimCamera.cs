namespace Pemu.Sim.XProtect;

/// <summary>A camera of the simulated system: listed by the management server, served by the image server.</summary>
public sealed class XProtectSimCamera
{
    public required string Name { get; init; }
    public string Guid { get; init; } = System.Guid.NewGuid().ToString("D");
    /// <summary>False leaves "port" out of the device list (clients then assume 80).</summary>
    public bool ListPort { get; init; } = true;
    /// <summary>Recorded pictures, in time order, answered to "goto". Empty: "goto" finds no recording.</summary>
    public IReadOnlyList<RecordedFrame> Recordings { get; init; } = [];
    /// <summary>Pictures cycled while live; made from a test pattern at the image server's size when null.</summary>
    public IReadOnlyList<byte[]>? LiveFrames { get; set; }
    /// <summary>Tint of the generated test pattern.</summary>
    public (byte R, byte G, byte B) Tint { get; init; } = (60, 160, 90);
}
