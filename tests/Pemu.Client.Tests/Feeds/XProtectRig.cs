using System.Diagnostics;
using Pemu.Client.Feeds;
using Pemu.Sim.XProtect;

namespace Pemu.Client.Tests.Feeds;

/// <summary>A simulated XProtect system on loopback with three small cameras, and helpers to reach it.</summary>
internal sealed class XProtectRig : IDisposable
{
    public const string GateGuid = "6f1c2a9e-0b7d-4c1e-9a55-2d2f8f7e1a01";
    public static readonly DateTime RecordStart = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly IReadOnlyList<byte[]> GateLive = Enumerable.Range(0, 4).Select(i => TestPattern.Jpeg(64, 36, i, (200, 60, 60))).ToArray();
    public static readonly IReadOnlyList<RecordedFrame> GateRecordings = RecordedFrame.Series(RecordStart, TimeSpan.FromSeconds(10), 5, 64, 36);

    public XProtectSim Sim { get; }
    public XProtectAccount Account => Sim.Options.Account;

    public XProtectRig(double fps = 25)
    {
        Sim = new XProtectSim(Options(fps));
        Sim.Start();
    }

    /// <summary>The three small cameras (Gate with live frames and a recording, Dock listed without a port, Atrium) on free ports.</summary>
    public static XProtectSimOptions Options(double fps = 25) => new()
    {
        ManagementPort = 0,
        ImageServerPort = 0,
        Fps = fps,
        FrameWidth = 64,
        FrameHeight = 36,
        Cameras =
        [
            new XProtectSimCamera { Name = "Gate", Guid = GateGuid, LiveFrames = GateLive, Recordings = GateRecordings },
            new XProtectSimCamera { Name = "Dock", ListPort = false },
            new XProtectSimCamera { Name = "Atrium" },
        ],
    };

    public string ServerUrl => "http://" + Sim.ManagementServer.HostAndPort;

    public XProtectServer Server(string user, string? password = null, float timeout = 5f) => new()
    {
        ServerURL = ServerUrl,
        Username = user,
        Password = password ?? Account.Password,
        TimeoutSeconds = timeout,
    };

    /// <summary>A camera of this system as the device list would give it, without asking the list.</summary>
    public XProtectCamera Camera(XProtectServer server, string name = "Gate")
        => new(server)
        {
            Name = name,
            Guid = Sim.Cameras.First(c => c.Name == name).Guid,
            Host = "127.0.0.1",
            Port = Sim.ImageServer.Port,
        };

    public static bool WaitUntil(Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose() => Sim.Stop();
}
