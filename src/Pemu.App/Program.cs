using System.CommandLine;
using Pemu.App.Scene;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;
using Pemu.Engine.Raylib;

namespace Pemu.App;

public static class Program
{
    /// <summary>Set by run.sh: the folder the user ran it from (it changes into its own folder to build).</summary>
    public const string CallerFolderVariable = "PEMU_CALLER_DIR";
    /// <summary>Set by run.sh just before it hands over: Unix milliseconds, the program's own start.</summary>
    public const string LaunchedAtVariable = "PEMU_LAUNCHED_AT";

    /// <summary>Set to 1 for the debug lines (whole server replies) in the log.</summary>
    public const string DebugVariable = "PEMU_DEBUG";

    public static int Main(string[] args)
    {
        if (LikelyWindow(args)) DisplayCheck.Begin(WarmUp);
        UseLauncherHints();
        Log.DebugEnabled = Environment.GetEnvironmentVariable(DebugVariable) is "1" or "true" or "yes";
        StopSignals.Install();
        if (CommandTable.TryRunPlain(args, Console.Error) is { } done) return done;
        return RunParsed(args);
    }

    /// <summary>Parses the words and runs what they name. A method of its own, so a command that needs no parser
    /// does not load the parser's library for this one (precompiled code loads the types a method uses on entry).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunParsed(string[] args)
    {
        var root = BuildRoot();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0) return OptionWords.Report(parse, Console.Error);
        // Stop signals are ours (StopSignals), so the parser installs no handler of its own.
        return parse.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    /// <summary>Whether these arguments will most likely open a window (a guess from the words alone, before they are
    /// parsed): the display check then starts at once, beside the parsing.</summary>
    internal static bool LikelyWindow(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-') && args[0] is not ("demo" or "procedure")) return false;
        foreach (var a in args)
            if (a is "--headless" or "-h" or "--help" or "-?" or "--version") return false;
        return true;
    }

    /// <summary>Loads what the window's first frame needs next (the window library, the preference reader) on the display
    /// check's thread, while the main thread parses the options.</summary>
    private static void WarmUp()
    {
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (System.Text.Json.Nodes.JsonNode.Parse("{\"k\":{\"i\":1}}") is System.Text.Json.Nodes.JsonObject o)
                o.DeepClone()["k"]?["i"]?.GetValue<int>();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or System.Text.Json.JsonException) { }
    }

    /// <summary>Relative paths on the command line mean the user's folder; the start time is the launcher's hand-over.</summary>
    private static void UseLauncherHints()
    {
        if (Environment.GetEnvironmentVariable(CallerFolderVariable) is { Length: > 0 } folder)
        {
            Environment.SetEnvironmentVariable(CallerFolderVariable, null);
            try { if (Directory.Exists(folder)) Directory.SetCurrentDirectory(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (Environment.GetEnvironmentVariable(LaunchedAtVariable) is { Length: > 0 } at)
        {
            Environment.SetEnvironmentVariable(LaunchedAtVariable, null);
            if (long.TryParse(at, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long ms))
            {
                var launched = DateTimeOffset.FromUnixTimeMilliseconds(ms).LocalDateTime;
                // Only a hand-over between the process's start and now is believed.
                if (launched >= Application.StartTime.AddSeconds(-1) && launched <= DateTime.Now) Application.StartTime = launched;
            }
        }
    }

    public static RootCommand BuildRoot()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window; the log goes to stdout" };
        var seconds = new Option<float?>("--seconds") { Description = "Stop after this many seconds" };
        var server = new Option<string?>("--server") { Description = ServerOption.Help };
        var passwordStdin = new Option<bool>("--password-stdin") { Description = "Read the server password from the first line of standard input" };
        var camera = new Option<string?>("--camera") { Description = "Camera source: folder:DIR, file:PATH, webcam:N or synthetic:FILE" };
        var discover = new Option<string?>("--discover") { Description = "Search the local network for servers when none is stored (broadcast address, e.g. 255.255.255.255)" };
        var watch = new Option<string[]>("--watch") { Description = "Point codes whose first live values are logged", AllowMultipleArgumentsPerToken = true };
        var width = new Option<int>("--width") { Description = "Window width", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height", DefaultValueFactory = _ => 720 };

        var root = new RootCommand("pemu-ar: augmented-reality client for the PEMU asset server")
        {
            headless, seconds, server, passwordStdin, camera, discover, watch, width, height,
        };
        root.SetAction(parse =>
        {
            var address = ServerOption.Resolve(parse.GetValue(server), parse.GetValue(passwordStdin), Console.In, Environment.GetEnvironmentVariable, out var wrong);
            if (wrong is not null)
            {
                Console.Error.WriteLine(wrong);
                return 2;
            }
            return RunClient(new ClientOptions
            {
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Server = address,
                Camera = parse.GetValue(camera),
                Discover = parse.GetValue(discover),
                Watch = parse.GetValue(watch) ?? [],
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
            });
        });

        foreach (var cmd in DiscoverCommands()) root.Subcommands.Add(cmd);
        OptionWords.Apply(root);
        return root;
    }

    /// <summary>Every subcommand of <see cref="CommandTable"/>, sorted by name.</summary>
    public static IEnumerable<Command> DiscoverCommands() => CommandTable.Build();

    /// <summary>Runs the client in a window or headless until it is closed or its time is up.</summary>
    /// <param name="beforeScene">Called once the host is up, before the scene is built (off the main thread when there
    /// is a window, which shows meanwhile): may complete the options
    /// (the demo's server address), or give null to stop with exit code 1.</param>
    public static int RunClient(ClientOptions options, Action? afterSceneBuilt = null, Func<ClientOptions, ClientOptions?>? beforeScene = null)
    {
        s_ExitCode = 0;
        if (ClientChecks.Problem(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using var console = ConsoleLog.Attach();
        Application.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
        Log.Info($"pemu-ar {Application.Version} starting ({(options.Headless ? "headless" : "window")})");
        if (options.Headless)
        {
            using var host = new HeadlessHost(manualClock: false, memoryStores: false, options.Width, options.Height);
            UseUserStores();
            if (Prepare(ref options, beforeScene) is false) return 1;
            AppScene.Build(options);
            afterSceneBuilt?.Invoke();
            KeepEarlyStop();
            host.RunRealTime(options.Seconds ?? float.PositiveInfinity);
            Preferences.Save();
            Log.Info($"pemu-ar stopped after {Time.FrameCount} frames");
            // The scene goes before the caller stops what it started (the demo's simulator).
            World.Reset();
            return s_ExitCode;
        }

        World.Reset();
        UseUserStores();
        RaylibHost window;
        try
        {
            // Multisampling is a display setting, off by default: it nearly doubles the cost of a software-rendered frame.
            window = new RaylibHost(options.Width, options.Height, antialias: Preferences.GetInt(AntialiasingKey, 0) != 0);
        }
        catch (Exception ex)
        {
            Log.Error($"Could not open the window: {ex.Message}. Run with --headless where there is no display.");
            return 2;
        }
        finally
        {
            DisplayCheck.Release();
        }
        using (window)
        {
            if (beforeScene is not null)
            {
                // What the scene waits for (the demo's simulator) finishes while the window already shows.
                var given = options;
                var preparing = Task.Run(() => beforeScene(given));
                window.ShowWhile(() => !preparing.IsCompleted, RaylibHost.StartingMessage);
                if (preparing.GetAwaiter().GetResult() is not { } ready) return 1;
                options = ready;
            }
            AppScene.Build(options);
            afterSceneBuilt?.Invoke();
            KeepEarlyStop();
            window.Run(options.Seconds);
        }
        Preferences.Save();
        Log.Info($"pemu-ar stopped after {Time.FrameCount} frames");
        World.Reset();
        return s_ExitCode;
    }

    private static int s_ExitCode;

    /// <summary>Ends the frame loop at the next frame and makes the run end with this status (a command that
    /// cannot go on, headless).</summary>
    public static void Stop(int exitCode)
    {
        s_ExitCode = exitCode;
        Application.Quit();
    }

    /// <summary>Preference that turns 4× multisampling on (1) for the window; read when the window opens.</summary>
    public const string AntialiasingKey = "DisplayAntialiasing";

    /// <summary>A stop signal that came while the host was being set up (which resets the quit request) still counts.</summary>
    private static void KeepEarlyStop()
    {
        if (StopSignals.Received is not null) Application.Quit();
    }

    private static bool Prepare(ref ClientOptions options, Func<ClientOptions, ClientOptions?>? beforeScene)
    {
        if (beforeScene is null) return true;
        if (beforeScene(options) is not { } ready) return false;
        options = ready;
        return true;
    }

    private static void UseUserStores()
    {
        Preferences.UseStore(FilePreferenceStore.Default());
        Credentials.Store = FileCredentialStore.Default();
        Shell.Current = new SystemShell();
    }
}

/// <summary>Writes log lines to standard output while attached.</summary>
public sealed class ConsoleLog : IDisposable
{
    private readonly Action<LogLine> m_Sink;
    private static readonly object s_Lock = new();

    private ConsoleLog()
    {
        m_Sink = l => { lock (s_Lock) Console.Out.WriteLine(Log.Format(l)); };
        Log.LineWritten += m_Sink;
    }

    public static ConsoleLog Attach() => new();

    public void Dispose()
    {
        Log.LineWritten -= m_Sink;
        Console.Out.Flush();
    }
}
