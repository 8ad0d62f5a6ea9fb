using System.CommandLine;
using System.Text;
using System.Text.Json;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Detection;
using Pemu.Tracking.ImageTargets;
using Pemu.Engine.Rendering.Pictures;

namespace Pemu.App.Commands;

/// <summary>`pemu-ar detect`: finds markers in pictures and prints one JSON line per picture.</summary>
public sealed class DetectCommand : ICliCommand
{
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png", ".bmp", ".tga"];

    public Command Build()
    {
        var input = new Argument<string>("IMAGE|FOLDER") { Description = "A picture, or a folder of pictures (read in name order)" };
        var cparam = new Option<string?>("--camera-param") { Description = "Camera-parameter file (136 or 176 bytes); without it a 60° field of view" };
        var type = new Option<int>("--matrix-code-type") { Description = "Matrix-code type: 3, 259, 515, 4, 772 or 1028", DefaultValueFactory = _ => 3 };
        var width = new Option<double>("--marker-mm") { Description = "Marker side in millimetres, for the pose", DefaultValueFactory = _ => 80 };
        var threshold = new Option<int?>("--threshold") { Description = "Fixed threshold 0–255 (default: chosen per picture)" };
        var images = new Option<string[]>("--image-target") { Description = "A picture to find too, FILE:WIDTH_MM (repeatable)", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("detect", "Find square markers in pictures: one JSON line per picture with ids, corners, poses and confidences");
        command.Arguments.Add(input);
        foreach (var o in new Option[] { cparam, type, width, threshold, images }) command.Options.Add(o);
        command.SetAction(result =>
        {
            var outw = result.InvocationConfiguration.Output;
            var err = result.InvocationConfiguration.Error;
            var path = result.GetValue(input)!;
            var family = MatrixCodeFamily.ForType(result.GetValue(type));
            if (family is null)
            {
                err.WriteLine($"detect: matrix-code type {result.GetValue(type)} is not supported; use one of {string.Join(", ", MatrixCodeFamily.Families.Select(f => $"{f.Type} ({f.Name})"))}.");
                return 2;
            }
            double markerMm = result.GetValue(width);
            if (!(markerMm > 0)) { err.WriteLine("detect: --marker-mm must be above 0."); return 2; }
            CameraParameters? camera = null;
            if (result.GetValue(cparam) is { } file)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { err.WriteLine($"detect: cannot read '{file}': {ex.Message}"); return 2; }
                if (!CameraParameters.TryRead(bytes, out camera, out var why)) { err.WriteLine($"detect: '{file}': {why}."); return 2; }
            }
            string[] files;
            if (Directory.Exists(path))
                files = Directory.EnumerateFiles(path).Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToArray();
            else if (File.Exists(path)) files = [path];
            else { err.WriteLine($"detect: '{path}' is neither a picture nor a folder."); return 2; }
            if (files.Length == 0) { err.WriteLine($"detect: '{path}' holds no pictures (*.jpg, *.png, *.bmp, *.tga)."); return 2; }

            var settings = new DetectorSettings
            {
                PatternDetection = PatternDetectionMode.MatrixCode,
                MatrixCode = family,
                ThresholdMode = result.GetValue(threshold) is null ? ThresholdMode.Otsu : ThresholdMode.Manual,
                Threshold = Math.Clamp(result.GetValue(threshold) ?? 100, 0, 255),
            };
            var pictures = new List<ImageTarget>();
            foreach (var spec in result.GetValue(images) ?? [])
            {
                int colon = spec.LastIndexOf(':');
                if (colon <= 0 || !double.TryParse(spec[(colon + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double mm) || !(mm > 0))
                { err.WriteLine($"detect: --image-target '{spec}' must be FILE:WIDTH_MM with a width above 0."); return 2; }
                var picture = ImageTarget.Load(spec[..colon], mm, out var why);
                if (picture is null) { err.WriteLine($"detect: --image-target: {why}."); return 2; }
                pictures.Add(picture);
            }
            var detector = new MarkerDetector();
            var tracker = pictures.Count > 0 ? new ImageTracker() : null;
            int failed = 0;
            // The next few pictures are read and decoded on other threads while this one is detected on; the lines
            // still come in the folder's order.
            int ahead = files.Length == 1 ? 0 : Math.Clamp(Environment.ProcessorCount - 1, 1, 3);
            var reading = new Task<GreyPicture>?[files.Length];
            for (int i = 0; i < files.Length; i++)
            {
                for (int j = i + 1; j <= i + ahead && j < files.Length; j++)
                {
                    var next = files[j];
                    reading[j] ??= Task.Run(() => Read(next));
                }
                var picture = reading[i]?.GetAwaiter().GetResult() ?? Read(files[i]);
                reading[i] = null;
                var line = Describe(files[i], picture, detector, settings, camera, markerMm, out bool ok, pictures, tracker);
                if (!ok) failed++;
                outw.WriteLine(line);
            }
            return failed == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>One picture's JSON line: {"file", "markers": [{"id", "corners", "pose", "confidence"}]}, with image targets
    /// also "pictures": [{"file", "corners", "pose", "confidence"}] for those found; or {"file", "error"}.</summary>
    public static string DetectOne(string file, MarkerDetector detector, DetectorSettings settings, CameraParameters? camera, double markerMm, out bool ok,
        IReadOnlyList<ImageTarget>? pictures = null, ImageTracker? tracker = null)
        => Describe(file, Read(file), detector, settings, camera, markerMm, out ok, pictures, tracker);

    /// <summary>A picture read and decoded to grey (only luminance is detected on), or why it could not be.</summary>
    public sealed record GreyPicture(byte[]? Grey, PictureInfo Info, string? Error);

    // Buffers the detector has given back, for the next pictures read.
    private static readonly System.Collections.Concurrent.ConcurrentBag<byte[]> s_Spare = new();

    public static GreyPicture Read(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new GreyPicture(null, default, $"cannot read the picture: {ex.Message}");
        }
        s_Spare.TryTake(out byte[]? grey);
        if (!PictureDecoder.TryDecode(bytes, PixelLayout.Grey, ref grey, out var info, out string why))
        {
            if (grey is not null) s_Spare.Add(grey);
            return new GreyPicture(null, info, $"cannot read the picture: {why}");
        }
        return new GreyPicture(grey, info, null);
    }

    private static string Describe(string file, GreyPicture picture, MarkerDetector detector, DetectorSettings settings, CameraParameters? camera, double markerMm, out bool ok,
        IReadOnlyList<ImageTarget>? pictures, ImageTracker? tracker)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("file", Path.GetFileName(file));
            string? error = picture.Error;
            var info = picture.Info;
            ok = error is null;
            if (error is not null) json.WriteString("error", error);
            else
            {
                var given = detector.Grey.Adopt(picture.Grey!, info.Width, info.Height);
                if (given.Length > 0 && s_Spare.Count < 4) s_Spare.Add(given);
                var cam = camera?.ScaledTo(info.Width, info.Height) ?? CameraParameters.Default(info.Width, info.Height);
                detector.DetectGrey(default, cam, settings, null);
                json.WriteStartArray("markers");
                Span<float> pose = stackalloc float[16];
                foreach (var d in detector.Detections)
                {
                    json.WriteStartObject();
                    json.WriteNumber("id", d.Id);
                    json.WriteStartArray("corners");
                    for (int k = 0; k < 4; k++)
                    {
                        json.WriteStartArray();
                        json.WriteNumberValue(Math.Round(d.Observed[k].X, 3));
                        json.WriteNumberValue(Math.Round(d.Observed[k].Y, 3));
                        json.WriteEndArray();
                    }
                    json.WriteEndArray();
                    json.WriteStartArray("pose");
                    if (PoseEstimation.Estimate(d.Ideal, markerMm, cam, null, out var p, out _)) p.ToGl(pose); else pose.Clear();
                    foreach (var v in pose) json.WriteNumberValue(Math.Round(v, 4));
                    json.WriteEndArray();
                    json.WriteNumber("confidence", Math.Round(d.Confidence, 3));
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                if (pictures is { Count: > 0 } && tracker is not null) WritePictures(json, pictures, tracker, detector.Grey, cam);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WritePictures(Utf8JsonWriter json, IReadOnlyList<ImageTarget> pictures, ImageTracker tracker, GreyImage grey, CameraParameters cam)
    {
        tracker.NewFrame();
        json.WriteStartArray("pictures");
        Span<float> pose = stackalloc float[16];
        foreach (var picture in pictures)
        {
            if (!tracker.Search(picture, grey, cam, out var s)) continue;
            json.WriteStartObject();
            json.WriteString("file", picture.File);
            json.WriteStartArray("corners");
            for (int k = 0; k < 4; k++)
            {
                json.WriteStartArray();
                json.WriteNumberValue(Math.Round(s.Corners[k].X, 3));
                json.WriteNumberValue(Math.Round(s.Corners[k].Y, 3));
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteStartArray("pose");
            s.Pose.ToGl(pose);
            foreach (var v in pose) json.WriteNumberValue(Math.Round(v, 4));
            json.WriteEndArray();
            json.WriteNumber("confidence", Math.Round(s.Confidence, 3));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
