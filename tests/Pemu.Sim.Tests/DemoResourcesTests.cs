using System.Text;
using Pemu.Sim.DemoTools;

namespace Pemu.Sim.Tests;

/// <summary>The committed demo files are what their generators make, and every resource is a valid file of its kind.</summary>
public sealed class DemoResourcesTests
{
    /// <summary>The demo folder in the source tree (the tests run from bin/…).</summary>
    internal static string SourceDemo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Pemu.Sim", "demo");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/Pemu.Sim/demo not found above the test folder.");
        }
    }

    [Fact]
    public void CommittedFilesMatchTheirGenerator()
    {
        bool write = Environment.GetEnvironmentVariable("PEMU_WRITE_DEMO") == "1";
        var stale = new List<string>();
        foreach (var (path, bytes) in DemoMaker.Files())
        {
            string full = Path.Combine(SourceDemo, path);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
            else if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) stale.Add(path);
        }
        Assert.True(stale.Count == 0, "Regenerate with PEMU_WRITE_DEMO=1 dotnet test tests/Pemu.Sim.Tests: " + string.Join(", ", stale));
    }

    [Fact]
    public void ResourcesAreValidFilesOfTheirKind()
    {
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(SourceDemo, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(SourceDemo, file);
            var b = File.ReadAllBytes(file);
            bool ok = Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".png" => b.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }),
                ".jpg" => b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8 && b[^2] == 0xFF && b[^1] == 0xD9,
                ".ogg" => b.AsSpan().StartsWith("OggS"u8) && Encoding.ASCII.GetString(b, 0, Math.Min(b.Length, 64)).Contains("vorbis"),
                ".wav" => b.AsSpan().StartsWith("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8),
                ".fbx" => b.AsSpan().StartsWith("Kaydara FBX Binary  \0"u8),
                ".obj" => File.ReadAllLines(file).Any(l => l.StartsWith("f ")),
                _ => true,
            };
            if (!ok) problems.Add(rel);
        }
        Assert.True(problems.Count == 0, "Not valid files of their kind: " + string.Join(", ", problems));
        long total = Directory.EnumerateFiles(SourceDemo, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 2_000_000, $"The demo folder has grown to {total} bytes; keep it under 2 MB.");
    }
}
