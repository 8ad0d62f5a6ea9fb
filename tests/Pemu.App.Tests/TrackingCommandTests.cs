using System.CommandLine;
using System.Text.Json;
using Pemu.App.Commands;

namespace Pemu.App.Tests;

/// <summary>`pemu-ar markers` and `pemu-ar detect`, run in-process.</summary>
public class TrackingCommandTests
{
    private static (int Code, string Out, string Err) Run(ICliCommand command, params string[] args)
    {
        var output = new StringWriter(); var error = new StringWriter();
        int code = command.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    private static string TempFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pemu-app-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void MarkersWritesSheetsThatDetectReadsBack()
    {
        var dir = TempFolder("sheets");
        var (code, stdout, stderr) = Run(new MarkersCommand(), "--ids", "0-5,7", "--size-mm", "30", "--out", dir, "--matrix-code-type", "515");
        Assert.True(code == 0, stderr);
        var page = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Trim();
        Assert.True(File.Exists(page));
        var png = File.ReadAllBytes(page);
        Assert.Contains("pHYs", System.Text.Encoding.ASCII.GetString(png, 0, 64)); // the print resolution travels with the file

        (code, stdout, stderr) = Run(new DetectCommand(), page, "--matrix-code-type", "515", "--marker-mm", "30");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(Path.GetFileName(page), doc.RootElement.GetProperty("file").GetString());
        var markers = doc.RootElement.GetProperty("markers").EnumerateArray().ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 7 }, markers.Select(m => m.GetProperty("id").GetInt32()).Order());
        foreach (var m in markers)
        {
            Assert.Equal(4, m.GetProperty("corners").GetArrayLength());
            Assert.Equal(16, m.GetProperty("pose").GetArrayLength());
            Assert.True(m.GetProperty("pose")[14].GetDouble() < 0, "markers in front have negative z");
            Assert.InRange(m.GetProperty("confidence").GetDouble(), 0.5, 1);
        }
    }

    [Fact]
    public void DetectPrintsOneLinePerPictureAndNamesUnreadableOnes()
    {
        var dir = TempFolder("detect");
        Assert.Equal(0, Run(new MarkersCommand(), "--ids", "7", "--size-mm", "40", "--out", dir).Code);
        File.WriteAllText(Path.Combine(dir, "zz-broken.png"), "not a picture");
        var (code, stdout, _) = Run(new DetectCommand(), dir);
        Assert.Equal(1, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal(7, JsonDocument.Parse(lines[0]).RootElement.GetProperty("markers")[0].GetProperty("id").GetInt32());
        var broken = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("zz-broken.png", broken.GetProperty("file").GetString());
        Assert.Contains("cannot read", broken.GetProperty("error").GetString());
    }

    [Fact]
    public void A_folder_gives_the_same_lines_in_name_order_as_its_pictures_one_at_a_time()
    {
        var sheets = TempFolder("sheets-one");
        Assert.Equal(0, Run(new MarkersCommand(), "--ids", "3", "--size-mm", "40", "--out", sheets).Code);
        var sheet = Directory.GetFiles(sheets).Single();
        var dir = TempFolder("folder");
        foreach (var name in new[] { "a.png", "b.png", "d.png", "e.png", "f.png" }) File.Copy(sheet, Path.Combine(dir, name));
        File.WriteAllText(Path.Combine(dir, "c.png"), "not a picture");
        var (code, stdout, _) = Run(new DetectCommand(), dir);
        Assert.Equal(1, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "a.png", "b.png", "c.png", "d.png", "e.png", "f.png" },
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("file").GetString()));
        var alone = Run(new DetectCommand(), Path.Combine(dir, "a.png")).Out.Trim();
        foreach (var (line, name) in lines.Zip(new[] { "a.png", "b.png", "c.png", "d.png", "e.png", "f.png" }))
            if (name != "c.png") Assert.Equal(alone.Replace("\"a.png\"", $"\"{name}\""), line.Trim());
    }

    [Fact]
    public void A_large_noisy_picture_gives_the_same_line_however_its_image_data_is_inflated()
    {
        var sheets = TempFolder("noisy-sheet");
        Assert.Equal(0, Run(new MarkersCommand(), "--ids", "7", "--size-mm", "40", "--out", sheets).Code);
        var sheet = Directory.GetFiles(sheets).Single();
        Assert.True(Pemu.Engine.Rendering.Pictures.PictureDecoder.TryDecode(File.ReadAllBytes(sheet), Pemu.Engine.Rendering.Pictures.PixelLayout.Rgba,
            out var picture, out string error), error);
        // Faint noise makes the image data large, so it is inflated in pieces on several threads.
        int w = picture!.Width, h = picture.Height;
        var rgb = new byte[w * h * 3];
        var rng = new Random(11);
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 3; c++) rgb[i * 3 + c] = (byte)Math.Clamp(picture.Pixels[i * 4 + c] + rng.Next(-3, 4), 0, 255);
        var dir = TempFolder("noisy");
        var file = Path.Combine(dir, "noisy.png");
        File.WriteAllBytes(file, Pemu.TestHost.TestPictures.Png(w, h, 2, 8, rgb, filter: 1, idatSplit: 8192));
        Assert.True(new FileInfo(file).Length > 512 << 10, "the image data is large enough to be split");
        try
        {
            var split = Run(new DetectCommand(), file);
            Pemu.Engine.Rendering.Pictures.Inflate.Parallel = false;
            var whole = Run(new DetectCommand(), file);
            Assert.Equal(0, split.Code);
            Assert.Equal(whole.Out, split.Out);
            Assert.Equal(7, JsonDocument.Parse(split.Out.Trim()).RootElement.GetProperty("markers")[0].GetProperty("id").GetInt32());
        }
        finally
        {
            Pemu.Engine.Rendering.Pictures.Inflate.Parallel = true;
        }
    }

    public static TheoryData<string, Func<byte[]>, string> BadPictures => new()
    {
        { "huge.png", () => Pemu.TestHost.TestPictures.BlankGreyPng(20000, 20000), "20000 x 20000 pixels" },
        { "cut.jpg", () => Cut(Pemu.TestHost.TestPictures.Jpeg(64, 64)), "truncated JPEG" },
        { "damaged.jpg", () => [.. Cut(Pemu.TestHost.TestPictures.Jpeg(64, 64)), 0xFF, 0xD9], "JPEG (" },
        { "cut.png", () => Pemu.TestHost.TestPictures.BlankGreyPng(400, 400)[..200], "truncated PNG" },
    };

    private static byte[] Cut(byte[] b) => b[..(b.Length * 7 / 10)];

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void DetectReportsTooLargeCutAndDamagedPicturesAsErrorLines(string name, Func<byte[]> make, string reason)
    {
        var dir = TempFolder("hostile");
        File.WriteAllBytes(Path.Combine(dir, name), make());
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (code, stdout, _) = Run(new DetectCommand(), Path.Combine(dir, name));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "refused before decoding");
        Assert.Equal(1, code);
        var line = JsonDocument.Parse(stdout.Trim()).RootElement;
        var error = line.GetProperty("error").GetString()!;
        Assert.Contains(reason, error);
        Assert.True(error.All(c => c is >= ' ' and <= '~'), error);
        Assert.False(line.TryGetProperty("markers", out _));
    }

    [Theory]
    [InlineData("markers", "--ids", "70", "--matrix-code-type", "3")]
    [InlineData("markers", "--ids", "a-b")]
    [InlineData("markers", "--matrix-code-type", "5")]
    [InlineData("detect", "/nonexistent/picture.png")]
    [InlineData("detect", ".", "--matrix-code-type", "6")]
    public void BadArgumentsGiveAClearErrorAndExitCodeTwo(string which, params string[] args)
    {
        var dir = TempFolder("bad");
        ICliCommand command = which == "markers" ? new MarkersCommand() : new DetectCommand();
        var (code, stdout, stderr) = Run(command, which == "markers" ? [.. args, "--out", dir] : args);
        Assert.Equal(2, code);
        Assert.StartsWith(which + ":", stderr.Trim());
        Assert.Empty(stdout);
        Assert.Empty(Directory.EnumerateFiles(dir));
    }

    [Fact]
    public void DetectFindsImageTargetsBesideMarkers()
    {
        var dir = TempFolder("image-target");
        var cam = Pemu.Tracking.Cameras.CameraParameters.Default(640, 480); // what detect takes without a parameter file
        var rgb = Pemu.Tracking.Synthetic.PictureMaker.Make(Pemu.Tracking.Synthetic.PictureMaker.Kind.Mixed, 400, 300, 5);
        var other = Pemu.Tracking.Synthetic.PictureMaker.Make(Pemu.Tracking.Synthetic.PictureMaker.Kind.Text, 400, 300, 6);
        Pemu.Tracking.Synthetic.PictureMaker.SavePng(rgb, 400, 300, Path.Combine(dir, "plate.png"));
        Pemu.Tracking.Synthetic.PictureMaker.SavePng(other, 400, 300, Path.Combine(dir, "absent.png"));
        var renderer = new Pemu.Tracking.Synthetic.SceneRenderer(cam) { NoiseSigma = 3, BlurSigma = 0.8f };
        // Plate 200 mm wide at 0.5 m, upright and square on; marker 7 (80 mm) to its right.
        var pose = new Pemu.Tracking.Geometry.RigidPose(Pemu.Tracking.Geometry.Mat3.Identity, new Pemu.Tracking.Geometry.Vec3(-60, 0, 500));
        var marker = new Pemu.Tracking.Geometry.RigidPose(Pemu.Tracking.Geometry.Mat3.Identity, new Pemu.Tracking.Geometry.Vec3(150, 0, 500));
        var frame = new byte[640 * 480 * 4];
        renderer.Render([new(Pemu.Tracking.Synthetic.MarkerFace.Print(rgb, 400, 300, 200), pose),
            new(Pemu.Tracking.Synthetic.MarkerFace.Barcode(Pemu.Tracking.Codes.MatrixCodeFamily.ForType(3)!, 7, 80), marker)], 0, frame);
        var frames = Path.Combine(dir, "frames");
        Directory.CreateDirectory(frames);
        using (var f = File.Create(Path.Combine(frames, "view.png")))
            new StbImageWriteSharp.ImageWriter().WritePng(frame, 640, 480, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
        var truth = renderer.Truth[0].Corners;

        var (code, stdout, stderr) = Run(new DetectCommand(), frames, "--image-target", Path.Combine(dir, "plate.png") + ":200",
            "--image-target", Path.Combine(dir, "absent.png") + ":200");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(7, doc.RootElement.GetProperty("markers")[0].GetProperty("id").GetInt32());
        var found = Assert.Single(doc.RootElement.GetProperty("pictures").EnumerateArray().ToList());
        Assert.Equal("plate.png", found.GetProperty("file").GetString());
        var corners = found.GetProperty("corners");
        for (int k = 0; k < 4; k++)
        {
            Assert.InRange(corners[k][0].GetDouble() - truth[k].X, -1.5, 1.5);
            Assert.InRange(corners[k][1].GetDouble() - truth[k].Y, -1.5, 1.5);
        }
        var p = found.GetProperty("pose");
        Assert.Equal(16, p.GetArrayLength());
        Assert.InRange(p[14].GetDouble(), -510, -490); // 0.5 m in front, millimetres, the camera looking along -z
        Assert.InRange(p[12].GetDouble(), -65, -55);
        Assert.InRange(found.GetProperty("confidence").GetDouble(), 0.3, 1);

        foreach (var bad in new[] { Path.Combine(dir, "plate.png"), Path.Combine(dir, "missing.png") + ":200", Path.Combine(dir, "plate.png") + ":-3" })
        {
            (code, stdout, stderr) = Run(new DetectCommand(), frames, "--image-target", bad);
            Assert.Equal(2, code);
            Assert.StartsWith("detect:", stderr.Trim());
            Assert.Empty(stdout);
        }
    }

    [Fact]
    public void AWrongLengthCameraParameterFileIsRefused()
    {
        var dir = TempFolder("cparam");
        var file = Path.Combine(dir, "camera.dat");
        File.WriteAllBytes(file, new byte[100]);
        var (code, _, stderr) = Run(new DetectCommand(), dir, "--camera-param", file);
        Assert.Equal(2, code);
        Assert.Contains("100 bytes", stderr);
    }
}
