/*
 * Builds the demo plant's pictures, pump model and alarm tone as byte arrays, entirely from
 * constants in the code. Files is the entry point and pairs a relative path with the finished
 * bytes; it writes nothing to disk. Pictures are drawn on a Raster and then encoded by Png or Jpg,
 * the model is assembled record by record through Box and Model, and Tone writes its samples
 * directly. No clock or random number goes into the output, so any change to a coordinate, colour
 * or drawing order changes the bytes that the committed files are compared with.
 */
using StbImageWriteSharp;

namespace Pemu.Sim.DemoTools;

/// <summary>Makes the demo plant's generated files: floor plans, warning pictograms, procedure pictures, the pump
/// model, the camera-feed frames and the alarm tone. Run through the Pemu.Sim tests: with PEMU_WRITE_DEMO=1 they write
/// the files into src/Pemu.Sim/demo, otherwise they check that the committed files are exactly these.
/// The spoken voice-overs come from make-voice.sh (espeak-ng and ffmpeg), not from here.</summary>
public static class DemoMaker
{
    /// <summary>
    /// Colours are written as RRGGBBAA, so 0x000000FF is opaque black and 0x00000000 is fully
    /// transparent.
    /// </summary>
    private const uint White = 0xFFFFFFFF, Black = 0x000000FF, Wall = 0x37474FFF, Floor = 0xECEFF1FF, Grid = 0xCFD8DCFF;

    /// <summary>
    /// The iterator is lazy: a file is generated when the caller reaches it, and again on each new
    /// enumeration.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        // Rooms are x, y, width and height in pixels on the 400 by 250 canvas. TANK FARM, for
        // example, ends at 280 + 110 = 390 and 40 + 200 = 240, just inside the edge.
        yield return ("maps/north-ground.png", FloorPlan("NORTH WORKS - GROUND FLOOR",
            [("PUMP HOUSE", 10, 40, 150, 110), ("MOTOR BAY", 170, 40, 100, 110), ("TANK FARM", 280, 40, 110, 200), ("CONTROL", 10, 160, 260, 80)]));
        yield return ("maps/north-first.png", FloorPlan("NORTH WORKS - FIRST FLOOR",
            [("COMPRESSORS", 10, 40, 200, 120), ("EXCHANGERS", 220, 40, 170, 120), ("SWITCHROOM", 10, 170, 380, 70)]));
        yield return ("maps/south-ground.png", FloorPlan("SOUTH WORKS - GROUND FLOOR",
            [("BOILER HALL", 10, 40, 240, 200), ("FEED PUMPS", 260, 40, 130, 200)]));
        yield return ("maps/south-roof.png", FloorPlan("SOUTH WORKS - ROOF",
            [("STACK", 150, 80, 100, 100)]));

        yield return ("media/warnings/Electrical Hazard.png", Warning(0xFFC107FF, 'Z'));
        yield return ("media/warnings/Ear Protection.png", Mandatory('E'));
        yield return ("media/warnings/Safety Glasses.png", Mandatory('G'));
        yield return ("media/warnings/Hot Surface.png", Warning(0xFFC107FF, 'H'));

        yield return ("procedures/pump/pump.fbx", PumpModel());
        yield return ("procedures/pump/gauge.png", Png(Gauge(128, 0.65, "BAR")));
        yield return ("procedures/pump/valve.png", Png(Checker(64, 0xD32F2FFF, 0xB71C1CFF)));
        yield return ("procedures/compressor/filter.png", Png(Label(160, 64, "REPLACE", "FILTER F-1")));

        // The count of eight belongs with the division by 7 in FeedFrame, which brings the last
        // frame to full scale.
        for (int i = 0; i < 8; i++) yield return ($"feed/frame-{i:D2}.jpg", Jpg(FeedFrame(i)));

        yield return ("media/alarm.wav", Tone(660, 0.6, 16000));
    }

    private static byte[] Png(Raster r)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(r.Pixels, r.Width, r.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] Jpg(Raster r)
    {
        using var ms = new MemoryStream();
        // The last argument is the JPEG quality; changing it changes the bytes of all the feed
        // frames.
        new ImageWriter().WriteJpg(r.Pixels, r.Width, r.Height, ColorComponents.RedGreenBlueAlpha, ms, 70);
        return ms.ToArray();
    }

    private static byte[] FloorPlan(string title, (string Name, int X, int Y, int W, int H)[] rooms)
    {
        var r = new Raster(400, 250, Floor);
        // The grid goes down first so that rooms and title are drawn over it.
        for (int x = 0; x < r.Width; x += 20) r.Fill(x, 0, 1, r.Height, Grid);
        for (int y = 0; y < r.Height; y += 20) r.Fill(0, y, r.Width, 1, Grid);
        r.Text(10, 12, title, 2, Wall);
        foreach (var (name, x, y, w, h) in rooms)
        {
            r.Fill(x, y, w, h, 0xFFFFFFB0);
            r.Frame(x, y, w, h, 3, Wall);
            // Breaks the bottom wall with a white gap 16 pixels wide, centred, and as high as the
            // wall is thick. It must follow Frame, which would cover it. For PUMP HOUSE it starts
            // at x = 10 + 75 - 8 = 77, y = 40 + 110 - 3 = 147.
            r.Fill(x + w / 2 - 8, y + h - 3, 16, 3, White);
            r.Text(x + 8, y + 8, name, 1, Wall);
        }
        return Png(r);
    }

    private static byte[] Warning(uint colour, char glyph)
    {
        var r = new Raster(64, 64, 0x00000000);
        // The larger black triangle comes first; the coloured one on top leaves a black rim
        // showing.
        r.Triangle(32, 4, 60, Black);
        r.Triangle(32, 10, 48, colour);
        r.Text(27, 30, glyph.ToString(), 2, Black);
        return Png(r);
    }

    private static byte[] Mandatory(char glyph)
    {
        var r = new Raster(64, 64, 0x00000000);
        r.Disc(32, 32, 30, 0x1565C0FF);
        r.Ring(32, 32, 30, 3, White);
        r.Text(24, 22, glyph.ToString(), 3, White);
        return Png(r);
    }

    /// <summary>
    /// Draws a dial for a fraction from 0 to 1. Outside the disc the raster stays transparent,
    /// which FeedFrame relies on when it copies the dial.
    /// </summary>
    private static Raster Gauge(int size, double fraction, string units)
    {
        var r = new Raster(size, size, 0x00000000);
        double c = size / 2.0, radius = size / 2.0 - 2;
        r.Disc(c, c, radius, White);
        r.Ring(c, c, radius, 4, Wall);
        for (int i = 0; i <= 10; i++)
        {
            // The scale sweeps 270 degrees. With y pointing down, it starts at 0.75 pi in the
            // lower left, passes the top at i = 5 (1.5 pi) and ends at 2.25 pi in the lower right.
            double a = Math.PI * (0.75 + 1.5 * i / 10);
            r.Line(c + Math.Cos(a) * radius * 0.75, c + Math.Sin(a) * radius * 0.75, c + Math.Cos(a) * radius * 0.9, c + Math.Sin(a) * radius * 0.9, 2, Wall);
        }
        // Same formula as the ticks, so the needle agrees with the scale: 0.65 gives 1.725 pi, in
        // the upper right.
        double na = Math.PI * (0.75 + 1.5 * fraction);
        r.Line(c, c, c + Math.Cos(na) * radius * 0.7, c + Math.Sin(na) * radius * 0.7, 3, 0xD32F2FFF);
        r.Disc(c, c, 5, Wall);
        r.Text((int)(c - Raster.TextWidth(units, 2) / 2.0), (int)(c + radius * 0.35), units, 2, Wall);
        return r;
    }

    private static Raster Checker(int size, uint a, uint b)
    {
        var r = new Raster(size, size, a);
        // Each second row of squares starts 8 pixels further right, and the step of 16 leaves the
        // base colour visible between the squares.
        for (int y = 0; y < size; y += 8)
            for (int x = (y / 8 % 2) * 8; x < size; x += 16) r.Fill(x, y, 8, 8, b);
        return r;
    }

    private static Raster Label(int w, int h, string line1, string line2)
    {
        var r = new Raster(w, h, 0xFFF59DFF);
        r.Frame(0, 0, w, h, 4, Black);
        // Half of the space left over by the text goes to its left, which centres the line.
        r.Text((w - Raster.TextWidth(line1, 2)) / 2, 12, line1, 2, Black);
        r.Text((w - Raster.TextWidth(line2, 2)) / 2, 36, line2, 2, Black);
        return r;
    }

    private static Raster FeedFrame(int i)
    {
        var r = new Raster(160, 120, 0x263238FF);
        r.Fill(0, 90, 160, 30, 0x455A64FF);
        r.Fill(20, 40, 50, 50, 0x607D8BFF);
        r.Frame(20, 40, 50, 50, 2, 0x90A4AEFF);
        // Frames 0 to 7 move the needle from empty to full. The divisor is a double, as integer
        // division would give 0 for all but the last.
        var gauge = Gauge(48, i / 7.0, "");
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // Four bytes per pixel, row by row: x = 10, y = 2 gives (2 * 48 + 10) * 4 = 424.
                // Transparent pixels are skipped so the scene shows around the round dial; the
                // others are packed back into RRGGBBAA as opaque.
                int k = (y * 48 + x) * 4;
                if (gauge.Pixels[k + 3] > 0) r.Set(95 + x, 30 + y, (uint)(gauge.Pixels[k] << 24 | gauge.Pixels[k + 1] << 16 | gauge.Pixels[k + 2] << 8 | 0xFF));
            }
        r.Text(4, 4, "CAM 1", 1, White);
        r.Text(120, 110, $"F{i:D2}", 1, White);
        // Even frames show a red dot and odd ones paint it in the background colour, so it blinks
        // as the frames cycle.
        r.Disc(150, 8, 3, i % 2 == 0 ? 0xE53935FF : 0x263238FF);
        return r;
    }

    /// <summary>The pump model: a body and a shaft, each a box, the shaft a child of the body; the body's positions
    /// stored in a zlib-wrapped array.</summary>
    public static byte[] PumpModel()
    {
        // The version given to the writer is repeated in the FBXVersion record below; keep the two
        // equal.
        var fbx = new FbxBinaryWriter(7400);
        fbx.Record("FBXHeaderExtension", [], () =>
        {
            fbx.Record("FBXHeaderVersion", [1003]);
            fbx.Record("FBXVersion", [7400]);
            fbx.Record("Creator", ["pemu-sim demo maker"]);
        });
        fbx.Record("GlobalSettings", [], () =>
        {
            fbx.Record("Version", [1000]);
            fbx.Record("Properties70", [], () =>
            {
                fbx.Record("P", ["UpAxis", "int", "Integer", "", 1]);
                fbx.Record("P", ["UnitScaleFactor", "double", "Number", "", 1.0]);
            });
        });
        fbx.Record("Definitions", [], () =>
        {
            fbx.Record("Version", [100]);
            // The total is the sum of the two types below, 2 geometries and 2 models. Adjust all
            // three when adding objects.
            fbx.Record("Count", [4]);
            fbx.Record("ObjectType", ["Geometry"], () => fbx.Record("Count", [2]));
            fbx.Record("ObjectType", ["Model"], () => fbx.Record("Count", [2]));
        });
        fbx.Record("Objects", [], () =>
        {
            Box(fbx, 1001, "Body", 2.0, 1.0, 1.2, packed: true);
            Box(fbx, 1002, "Shaft", 1.0, 0.2, 0.2, packed: false);
            Model(fbx, 2001, "Body", (0, 0, 0), (0, 0, 0));
            // The offset is relative to the body. The body reaches to x = 1.0 and the shaft is 1.0
            // long around its centre at 1.5, so it spans 1.0 to 2.0 and touches the body's end
            // face.
            Model(fbx, 2002, "Shaft", (1.5, 0, 0), (0, 0, 0));
        });
        fbx.Record("Connections", [], () =>
        {
            // Each link names the child first and then its parent, using the ids given above:
            // geometry to model, body to the root 0, shaft to body. The ids are written as 64-bit
            // values, hence the L.
            fbx.Record("C", ["OO", 1001L, 2001L]);
            fbx.Record("C", ["OO", 1002L, 2002L]);
            fbx.Record("C", ["OO", 2001L, 0L]);
            fbx.Record("C", ["OO", 2002L, 2001L]);
        });
        return fbx.Finish();
    }

    private static void Box(FbxBinaryWriter fbx, long id, string name, double sx, double sy, double sz, bool packed)
    {
        double x = sx / 2, y = sy / 2, z = sz / 2;
        // Corners 0 to 3 lie on the -z side and 4 to 7 on the +z side in the same order, centred
        // on the origin.
        double[] v = [-x, -y, -z, x, -y, -z, x, y, -z, -x, y, -z, -x, -y, z, x, -y, z, x, y, z, -x, y, z];
        // Corners run counter-clockwise seen from outside, and the normals below are in the same
        // face order; change both together.
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        double[][] normals = [[0, 0, -1], [0, 0, 1], [0, -1, 0], [1, 0, 0], [0, 1, 0], [-1, 0, 0]];
        var index = new List<int>();
        var n = new List<double>();
        var uvIndex = new List<int>();
        for (int f = 0; f < faces.Length; f++)
        {
            for (int k = 0; k < 4; k++)
            {
                // The last corner of a polygon is stored as its bitwise complement to mark the
                // end: the first face becomes 0, 3, 2, -2.
                index.Add(k == 3 ? ~faces[f][k] : faces[f][k]);
                // One normal per face corner, not per vertex, gives 24 normals and keeps the edges
                // sharp. This is what ByPolygonVertex with Direct declares below.
                n.AddRange(normals[f]);
                uvIndex.Add(k);
            }
        }
        fbx.Record("Geometry", [id, FbxBinaryWriter.ObjectName(name, "Geometry"), "Mesh"], () =>
        {
            // The packed flag covers the positions and the polygon indices; normals and UVs are
            // passed as plain arrays either way.
            fbx.Record("Vertices", [packed ? new FbxBinaryWriter.Packed(v) : v]);
            fbx.Record("PolygonVertexIndex", [packed ? new FbxBinaryWriter.Packed(index.ToArray()) : index.ToArray()]);
            fbx.Record("GeometryVersion", [124]);
            fbx.Record("LayerElementNormal", [0], () =>
            {
                fbx.Record("Version", [101]);
                fbx.Record("Name", [""]);
                fbx.Record("MappingInformationType", ["ByPolygonVertex"]);
                fbx.Record("ReferenceInformationType", ["Direct"]);
                fbx.Record("Normals", [n.ToArray()]);
            });
            fbx.Record("LayerElementUV", [0], () =>
            {
                fbx.Record("Version", [101]);
                fbx.Record("Name", ["UVMap"]);
                fbx.Record("MappingInformationType", ["ByPolygonVertex"]);
                fbx.Record("ReferenceInformationType", ["IndexToDirect"]);
                // Four UV pairs serve all faces: each face's corners index them 0 to 3, so a
                // texture covers each side once.
                fbx.Record("UV", [new double[] { 0, 0, 1, 0, 1, 1, 0, 1 }]);
                fbx.Record("UVIndex", [uvIndex.ToArray()]);
            });
            // Ties the normals and UVs to the mesh by type name and index; the index 0 matches the
            // 0 on both layer elements.
            fbx.Record("Layer", [0], () =>
            {
                fbx.Record("Version", [100]);
                fbx.Record("LayerElement", [], () =>
                {
                    fbx.Record("Type", ["LayerElementNormal"]);
                    fbx.Record("TypedIndex", [0]);
                });
                fbx.Record("LayerElement", [], () =>
                {
                    fbx.Record("Type", ["LayerElementUV"]);
                    fbx.Record("TypedIndex", [0]);
                });
            });
        });
    }

    private static void Model(FbxBinaryWriter fbx, long id, string name, (double X, double Y, double Z) t, (double X, double Y, double Z) r)
    {
        fbx.Record("Model", [id, FbxBinaryWriter.ObjectName(name, "Model"), "Mesh"], () =>
        {
            fbx.Record("Version", [232]);
            fbx.Record("Properties70", [], () =>
            {
                fbx.Record("P", ["Lcl Translation", "Lcl Translation", "", "A", t.X, t.Y, t.Z]);
                fbx.Record("P", ["Lcl Rotation", "Lcl Rotation", "", "A", r.X, r.Y, r.Z]);
                fbx.Record("P", ["Lcl Scaling", "Lcl Scaling", "", "A", 1.0, 1.0, 1.0]);
            });
            fbx.Record("Shading", [true]);
            fbx.Record("Culling", ["CullingOff"]);
        });
    }

    /// <summary>A mono 16-bit PCM WAV of a sine tone with short fades.</summary>
    public static byte[] Tone(double hz, double seconds, int rate)
    {
        // At 0.6 s and 16,000 samples per second this is 9,600 samples, or 19,200 data bytes.
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8 is 36, plus the
        // data. BinaryWriter picks the field width from the argument type, so the short casts on
        // the next line are part of the format.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(n * 2);
        // A fiftieth of a second, 320 samples at 16,000 per second.
        int fade = rate / 50;
        for (int i = 0; i < n; i++)
        {
            // The distance to the nearer end sets the volume: 0 at the first and last sample, 0.5
            // at sample 160, 1 from sample 320 on. Without the ramps the tone would start and stop
            // with a click.
            double env = Math.Min(1, Math.Min(i, n - 1 - i) / (double)fade);
            // The peak of 12,000 stays well inside the 16-bit range, so the cast cannot overflow.
            w.Write((short)Math.Round(Math.Sin(2 * Math.PI * hz * i / rate) * 12000 * env));
        }
        w.Flush();
        return ms.ToArray();
    }
}
