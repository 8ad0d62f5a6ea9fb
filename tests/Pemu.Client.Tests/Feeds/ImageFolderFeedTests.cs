/*
 * Plays real files from a temporary folder through the local camera host. A test writes pictures,
 * connects with a text that names folder and rate, steps once so that the folder is taken up, and
 * then adds viewers whose lists fill while Host.RunFor moves the clock. Received bytes are traced
 * back to file names through m_Pictures, so the order of play can be written as a list of names.
 */
using Pemu.Client.Feeds;
using Pemu.Sim.XProtect;

namespace Pemu.Client.Tests.Feeds;

/// <summary>The image-folder feed over a temporary folder of pictures made here.</summary>
public sealed class ImageFolderFeedTests : EngineTestBase
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pemu-image-feed-").FullName;
    private readonly Dictionary<string, byte[]> m_Pictures = new();
    private readonly CameraSystem m_Cameras;

    public ImageFolderFeedTests()
    {
        m_Cameras = new SceneObject("DataCore").AddComponent<CameraSystem>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Folder, true);
    }

    /// <summary>
    /// Writes a file of the kind its ending asks for and remembers its bytes. JPEGs need a
    /// different index each, because NameOf throws when two files have equal content.
    /// </summary>
    private void Picture(string name, int index)
    {
        byte[] bytes = name.EndsWith(".png", StringComparison.Ordinal)
            ? new Texture2D(8, 8).EncodeToPng()
            : TestPattern.Jpeg(32, 18, index, (80, 120, 160));
        File.WriteAllBytes(Path.Combine(m_Folder, name), bytes);
        m_Pictures[name] = bytes;
    }

    private string NameOf(byte[] picture) => m_Pictures.Single(p => ReferenceEquals(p.Value, picture) || p.Value.AsSpan().SequenceEqual(picture)).Key;

    /// <summary>
    /// Makes a feed and starts it with a list as its callback; the list goes on growing as later
    /// frames run. Connect must come first, since without a host there is no feed.
    /// </summary>
    private (CameraFeed Feed, List<byte[]> Seen) Viewer()
    {
        var feed = m_Cameras.GetFeed(LocalCameraService.CameraName)!;
        var seen = new List<byte[]>();
        Assert.True(feed.Start(seen.Add));
        return (feed, seen);
    }

    [Fact]
    public void The_folder_s_jpegs_play_in_sorted_turn_starting_with_the_second_and_viewers_share_each_picture()
    {
        // Written out of order, so the sorted turn cannot come from the order of creation.
        Picture("b.jpg", 1);
        Picture("a.jpg", 0);
        Picture("c.jpg", 2);
        Picture("d.png", 3);                                // not a "*.jpg": never sent
        Directory.CreateDirectory(Path.Combine(m_Folder, "sub"));
        File.WriteAllBytes(Path.Combine(m_Folder, "sub", "e.jpg"), TestPattern.Jpeg(8, 8, 9, (1, 2, 3)));
        m_Cameras.Connect("local;" + m_Folder + ";2");
        Host.Step();
        Assert.Equal([LocalCameraService.CameraName], m_Cameras.Cameras);

        var (first, seenFirst) = Viewer();
        var (second, seenSecond) = Viewer();
        Assert.True(first.IsPlaying());
        // At 2 pictures a second, 2.2 s holds the ticks at 0.5, 1.0, 1.5 and 2.0 s: four pictures,
        // with the last one wrapping round to b.jpg.
        Host.RunFor(2.2f, 0.05f);                           // one picture every half second

        Assert.Equal(["b.jpg", "c.jpg", "a.jpg", "b.jpg"], seenFirst.Select(NameOf));
        Assert.Equal(seenFirst.Count, seenSecond.Count);
        // Same array, not just equal bytes: a file is read once per turn and shared among viewers.
        Assert.All(seenFirst.Zip(seenSecond), p => Assert.Same(p.First, p.Second));
        Assert.Equal("", first.GetStatus());

        Assert.True(second.Stop());
        Assert.False(second.IsPlaying());
        // The clock reaches 3.3 s, adding the ticks at 2.5 and 3.0 s for the viewer still playing.
        Host.RunFor(1.1f, 0.05f);
        Assert.Equal(4, seenSecond.Count);                  // a stopped viewer is passed over
        Assert.Equal(6, seenFirst.Count);
    }

    [Theory]
    [InlineData("empty", "holds no *.jpg file")]
    [InlineData("missing", "cannot be read")]
    [InlineData("still", null)]                             // a rate of 0 sends nothing
    public void A_folder_without_pictures_or_a_rate_of_zero_shows_nothing(string kind, string? warning)
    {
        if (kind == "still") Picture("a.jpg", 0);
        string folder = kind == "missing" ? Path.Combine(m_Folder, "gone") : m_Folder;
        m_Cameras.Connect("local;" + folder + ";" + (kind == "still" ? "0" : "5"));
        Host.Step();
        var (_, seen) = Viewer();
        Host.RunFor(2f, 0.05f);
        Assert.Empty(seen);
        if (warning is not null) Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning));
    }

    [Fact]
    public void A_picture_that_has_gone_is_said_once_and_the_others_still_play()
    {
        Picture("a.jpg", 0);
        Picture("b.jpg", 1);
        m_Cameras.Connect("local;" + m_Folder + ";10");
        Host.Step();
        var (_, seen) = Viewer();
        // Deleted after the folder was listed, so its turn still comes up. At 10 pictures a second
        // for 2 s it fails many times, but one warning is allowed.
        File.Delete(Path.Combine(m_Folder, "a.jpg"));
        Host.RunFor(2f, 0.05f);
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.Equal("b.jpg", NameOf(p)));
        Assert.Single(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("a.jpg"));
    }
}
