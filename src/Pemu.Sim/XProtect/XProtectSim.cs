using System.Net;

namespace Pemu.Sim.XProtect;

/// <summary>Settings of a whole simulated XProtect system.</summary>
public sealed class XProtectSimOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>0 takes any free port.</summary>
    public int ManagementPort { get; init; }
    /// <summary>0 takes any free port; 7563 is the protocol's usual one.</summary>
    public int ImageServerPort { get; init; } = 7563;
    public XProtectAccount Account { get; init; } = new();
    /// <summary>The cameras; null gives <see cref="DefaultCameras"/>.</summary>
    public IReadOnlyList<XProtectSimCamera>? Cameras { get; init; }
    public double Fps { get; init; } = 25;
    public int FrameWidth { get; init; } = 640;
    public int FrameHeight { get; init; } = 360;
    public bool AllowBasic { get; init; } = true;
    public bool AllowNtlm { get; init; } = true;

    /// <summary>Three plant cameras with an hour of recording at one picture every 10 s.</summary>
    public static IReadOnlyList<XProtectSimCamera> DefaultCameras()
    {
        var start = DateTime.UtcNow.AddHours(-1);
        start = new DateTime(start.Year, start.Month, start.Day, start.Hour, 0, 0, DateTimeKind.Utc);
        return
        [
            new XProtectSimCamera { Name = "Pump House", Tint = (60, 160, 90), Recordings = RecordedFrame.Series(start, TimeSpan.FromSeconds(10), 360) },
            new XProtectSimCamera { Name = "Boiler Room", Tint = (190, 90, 50), Recordings = RecordedFrame.Series(start, TimeSpan.FromSeconds(10), 360) },
            new XProtectSimCamera { Name = "Loading Dock", Tint = (70, 110, 190) },
        ];
    }
}

/// <summary>A management server and an image server sharing cameras, account and login tokens.</summary>
public sealed class XProtectSim : IAsyncDisposable
{
    public XProtectSimOptions Options { get; }
    public XProtectTokens Tokens { get; } = new();
    public IReadOnlyList<XProtectSimCamera> Cameras { get; }
    public XProtectImageServer ImageServer { get; }
    public XProtectManagementServer ManagementServer { get; }

    public XProtectSim(XProtectSimOptions? options = null)
    {
        Options = options ?? new XProtectSimOptions();
        Cameras = Options.Cameras ?? XProtectSimOptions.DefaultCameras();
        ImageServer = new XProtectImageServer(new XProtectImageOptions
        {
            Address = Options.Address, Port = Options.ImageServerPort, Account = Options.Account, Tokens = Tokens,
            Cameras = Cameras, Fps = Options.Fps, FrameWidth = Options.FrameWidth, FrameHeight = Options.FrameHeight,
        });
        ManagementServer = new XProtectManagementServer(new XProtectManagementOptions
        {
            Address = Options.Address, Port = Options.ManagementPort, Account = Options.Account, Tokens = Tokens,
            Cameras = Cameras, ImageServerHost = Options.Address.ToString(),
            AllowBasic = Options.AllowBasic, AllowNtlm = Options.AllowNtlm,
        });
    }

    public void Start()
    {
        ImageServer.Start();
        ManagementServer.Options.ImageServerPort = ImageServer.Port;
        ManagementServer.Start();
    }

    public async Task StopAsync()
    {
        await ManagementServer.StopAsync().ConfigureAwait(false);
        await ImageServer.StopAsync().ConfigureAwait(false);
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>
    /// The video-feed connection text for this system: "milestonexp;host:port;user;password", the user written as
    /// domain\user when <paramref name="windowsAccount"/> (token login) or alone (Basic login).
    /// </summary>
    public string ConnectText(bool windowsAccount = true)
        => "milestonexp;" + ManagementServer.HostAndPort + ";"
           + (windowsAccount ? Options.Account.Domain + "\\" + Options.Account.UserName : Options.Account.UserName) + ";" + Options.Account.Password;
}
