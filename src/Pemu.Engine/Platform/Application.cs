namespace Pemu.Engine.Platform;

public enum RuntimePlatform { LinuxDesktop, Android, WindowsDesktop, OSXDesktop }

/// <summary>Process-level facts and the quit request.</summary>
public static class Application
{
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxDesktop;
    public static bool IsMobilePlatform => Platform == RuntimePlatform.Android;
    public static bool IsEditor => false;
    public static string Version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    private static volatile bool s_QuitRequested;
    public static bool QuitRequested { get => s_QuitRequested; internal set => s_QuitRequested = value; }

    /// <summary>When the program started, for start-up times; the process's start unless the launcher says better
    /// (a script that builds first and then execs the program keeps its own start time).</summary>
    public static DateTime StartTime
    {
        // Looked up when first asked for: finding it loads the process library and the local time zone.
        get { lock (s_StartLock) return s_StartTime ??= System.Diagnostics.Process.GetCurrentProcess().StartTime; }
        set { lock (s_StartLock) s_StartTime = value; }
    }
    private static DateTime? s_StartTime;
    private static readonly object s_StartLock = new();
    public static bool IsPaused { get; set; }
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Screen sleep time-out; <see cref="NeverSleep"/> keeps the display on.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Where the application keeps its own files ($XDG_DATA_HOME/pemu-ar).</summary>
    public static string PersistentDataPath { get; set; } = Paths.DataDir;

    /// <summary>Where packaged read-only files live beside the program.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Asks the host to stop after this frame; OnApplicationQuit runs first.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        QuitRequested = false;
        IsPaused = false;
        SleepTimeout = SystemSetting;
    }
}

/// <summary>The XDG base directories, read once.</summary>
public static class Paths
{
    public static string ConfigDir => Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "pemu-ar");
    public static string DataDir => Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), "pemu-ar");

    /// <summary>The user's pictures folder (xdg-user-dirs' PICTURES, else ~/Pictures).</summary>
    public static string PicturesDir
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrEmpty(env)) return env;
            var home = Home;
            try
            {
                var file = Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
                if (File.Exists(file))
                    foreach (var line in File.ReadLines(file))
                        if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                            return line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
            }
            catch (IOException) { }
            return Path.Combine(home, "Pictures");
        }
    }

    private static string Home => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Xdg(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? Path.Combine(Home, fallbackUnderHome) : v;
    }
}
