using Pemu.Client.AR;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.AR;

/// <summary>QR codes in the camera image (pictures made by qrencode, see Fixtures/make-qr.sh) read out by the decoder off the main thread.</summary>
public class QrReadoutTests : EngineTestBase
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "AR", "Fixtures", name);

    /// <summary>A 640 × 480 camera picture: light grey paper with the QR code pasted at (x, y) from the top left.</summary>
    private static string CameraFolderWith(string qrFile, int x, int y)
    {
        var qr = Texture2D.Decode(File.ReadAllBytes(Fixture(qrFile)))!;
        var frame = new Texture2D(640, 480);
        Array.Fill(frame.Pixels, new Color32(190, 190, 185, 255));
        for (int j = 0; j < qr.Height; j++)
            for (int i = 0; i < qr.Width; i++)
                frame.SetPixel(x + i, 479 - y - (qr.Height - 1 - j), qr.GetPixel(i, j));
        frame.Apply();
        var dir = Directory.CreateTempSubdirectory("pemu-ar-qr-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "frame.png"), frame.EncodeToPng());
        return dir;
    }

    private (QRCScan scan, Text readout) Readout()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var text = new SceneObject("QRReadout", canvas.Transform, ui: true).AddComponent<Text>();
        var scan = new SceneObject("QR").AddComponent<QRCScan>();
        scan.QRCReadout = text;
        return (scan, text);
    }

    [Theory]
    [InlineData("qr-asset-101.png", 40, 300, "PEMU asset 101")]
    [InlineData("qr-site-link.png", 420, 60, "http://127.0.0.1:8080/s/north?asset=101")]
    public void A_qr_code_in_the_camera_image_is_read_out(string file, int x, int y, string text)
    {
        ArRig.Build("-device=Folder -path=\"" + CameraFolderWith(file, x, y) + "\"");
        var (scan, readout) = Readout();
        Assert.True(Host.RunUntil(() => readout.Value == text, realTimeoutSeconds: 20), $"read out \"{readout.Value}\"");
        Assert.Equal(text, scan.result!.Text);
        Assert.Contains(LogLines, l => l.Text == "DECODED TEXT FROM QR: " + text);
    }

    [Fact]
    public void Decodes_come_every_max_time_seconds_and_a_picture_without_a_code_reads_nothing()
    {
        ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers())));
        var (scan, readout) = Readout();
        Assert.True(Host.RunUntil(() => scan.DecodesFinished >= 1, realTimeoutSeconds: 20));
        Assert.Equal(QRCScan.NothingText, readout.Value);
        int started = scan.DecodesStarted;
        // Two seconds of frames at 0.2 s: about ten more decodes, never one a frame.
        for (int i = 0; i < 120; i++)
        {
            Host.Step(1, 1 / 60f);
            if (i % 10 == 0) Thread.Sleep(20);
        }
        Assert.InRange(scan.DecodesStarted - started, 3, 11);
    }

    [Fact]
    public void Without_a_video_source_the_readout_says_so_and_looks_again_next_time()
    {
        var (scan, readout) = Readout();
        Host.Step();
        Assert.Equal(QRCScan.NotFoundText, readout.Value);
        Assert.Contains(LogLines, l => l.Text == "Video Source Not Found");
        ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers())));
        Assert.True(Host.RunUntil(() => scan.DecodesFinished >= 1, realTimeoutSeconds: 20));
        Assert.NotNull(scan.VS);
    }
}
