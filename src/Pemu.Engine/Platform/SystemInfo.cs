using System.Runtime.InteropServices;

namespace Pemu.Engine.Platform;

/// <summary>Facts about the machine for diagnostics displays.</summary>
public static class SystemInfo
{
    /// <summary>The graphics device as the window reports it; "none" without a window.</summary>
    public static string GraphicsDeviceName { get; set; } = "none";
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Memory in megabytes as the runtime sees it.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
