using Pemu.Client.AR;

namespace Pemu.Client.Tests.AR;

/// <summary>Pose conversions between the tracker's frame and the scene's, and trackables' configuration texts.</summary>
public class PoseTests : EngineTestBase
{
    private static float[] Numbers(int n) => Enumerable.Range(1, n).Select(i => (float)i).ToArray();

    [Fact]
    public void A_matrix_needs_sixteen_numbers_taken_column_by_column()
    {
        var ex = Assert.Throws<ArgumentException>(() => ARUtilityFunctions.MatrixFromFloatArray(Numbers(15)));
        Assert.StartsWith("Expected 16 elements in values array", ex.Message);
        Assert.Equal("values", ex.ParamName);
        var m = ARUtilityFunctions.MatrixFromFloatArray(Numbers(17));
        // Column 4 of the tracker's matrix (elements 13–15) is the translation.
        Assert.Equal(new Vector3(13, 14, 15), ARUtilityFunctions.PositionFromMatrix(m));
    }

    [Fact]
    public void The_handedness_conversion_is_its_own_inverse_and_turns_a_facing_marker_into_one_ahead()
    {
        var any = ARUtilityFunctions.MatrixFromFloatArray(Numbers(16));
        Assert.Equal(any, ARUtilityFunctions.LHMatrixFromRHMatrix(ARUtilityFunctions.LHMatrixFromRHMatrix(any)));

        // The tracker: a marker facing the camera 0.6 m ahead, right and up (right-handed, looking along −z).
        float[] gl = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0.1f, 0.2f, -0.6f, 1];
        var lh = ARUtilityFunctions.LHMatrixFromRHMatrix(ARUtilityFunctions.MatrixFromFloatArray(gl));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.6f), ARUtilityFunctions.PositionFromMatrix(lh));
        Assert.True(Rotations.Angle(Quaternion.Identity, ARUtilityFunctions.QuaternionFromMatrix(lh)) < 0.01f);

        // Turned 30° about the camera's vertical: the scene sees the same turn mirrored.
        var turn = Matrix4x4.CreateRotationY(30 * Mathf.Deg2Rad);
        var rh = turn * Matrix4x4.CreateTranslation(0, 0, -0.6f);
        var q = ARUtilityFunctions.QuaternionFromMatrix(ARUtilityFunctions.LHMatrixFromRHMatrix(rh));
        Assert.True(Rotations.Angle(Rotations.Euler(0, -30, 0), q) < 0.01f);
    }

    [Fact]
    public void A_zero_matrix_gives_no_rotation_and_a_log_line()
    {
        Assert.Equal(Quaternion.Identity, ARUtilityFunctions.QuaternionFromMatrix(default));
        Assert.Contains("QuaternionFromMatrix got zero matrix.", ARController.logMessages);
        var q = Rotations.Euler(20, 130, -40);
        var m = Matrix4x4.CreateScale(0.08f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.True(Rotations.Angle(q, ARUtilityFunctions.QuaternionFromMatrix(m)) < 0.01f);
    }

    [Fact]
    public void Trackables_describe_themselves_to_the_tracker_in_invariant_numbers()
    {
        using var culture = new CultureScope();
        var o = new SceneObject("T");
        var t = o.AddComponent<ARTrackable>();
        t.BarcodeID = 3;
        t.Type = ARTrackable.TrackableType.SquareBarcode;
        Assert.Equal("single_barcode;3;80", t.TrackableConfigString());
        t.PatternWidth = 0.0625f;
        Assert.Equal("single_barcode;3;62.5", t.TrackableConfigString());
        t.Type = ARTrackable.TrackableType.Square;
        t.PatternContents = "P";
        Assert.Equal("single_buffer;62.5;buffer=P", t.TrackableConfigString());
        t.Type = ARTrackable.TrackableType.Multimarker;
        Assert.Equal("", t.TrackableConfigString());
        t.MultiConfigFile = "cube.dat";
        Assert.Equal("multi;" + Path.Combine(Application.StreamingAssetsPath, "cube.dat"), t.TrackableConfigString());
        t.Type = ARTrackable.TrackableType.TwoD;
        t.TwoDImageFile = "poster.jpg";
        t.TwoDImageWidth = 0.5f;
        Assert.Equal("2d;" + Path.Combine(Application.StreamingAssetsPath, "poster.jpg") + ";0.5", t.TrackableConfigString());
    }

    [Fact]
    public void Options_wait_for_the_load_and_setting_the_same_type_changes_nothing()
    {
        var rig = ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers())));
        Host.Step();
        var t = new SceneObject("Extra").AddComponent<ARTrackable>();
        t.Filtered = true;
        t.FilterCutoffFreq = 4f;
        Assert.Equal(-1, t.UID);
        int adds = rig.Plugin.Count("arwAddTrackable");
        t.BarcodeID = 12;
        t.Type = ARTrackable.TrackableType.SquareBarcode;
        Assert.True(t.UID >= 0);
        Assert.True(rig.Plugin.Real.arwGetTrackableOptionBool(t.UID, 1));
        Assert.Equal(4f, rig.Plugin.Real.arwGetTrackableOptionFloat(t.UID, 3));
        Assert.Single(t.Patterns!);
        Assert.Equal(0.08f, t.Patterns![0].width, 4);

        t.Type = ARTrackable.TrackableType.SquareBarcode;
        Assert.Equal(adds + 1, rig.Plugin.Count("arwAddTrackable"));
        Assert.Equal(0, rig.Plugin.Count("arwRemoveTrackable"));
        t.Enabled = false;
        Assert.Equal(-1, t.UID);
        Assert.Equal(-1, t.Load(true));
    }

    [Fact]
    public void Files_behind_a_request_only_folder_are_copied_to_the_cache_once()
    {
        var source = Directory.CreateTempSubdirectory("pemu-ar-assets-").FullName;
        var cache = Directory.CreateTempSubdirectory("pemu-ar-cache-").FullName;
        var (oldAssets, oldCache) = (Application.StreamingAssetsPath, ARTrackable.CacheFolder);
        try
        {
            File.WriteAllText(Path.Combine(source, "cube.dat"), "first");
            Application.StreamingAssetsPath = new Uri(source + "/").AbsoluteUri;
            ARTrackable.CacheFolder = cache;
            Assert.True(ARTrackable.CopyToCache("cube.dat"));
            File.WriteAllText(Path.Combine(source, "cube.dat"), "second");
            Assert.True(ARTrackable.CopyToCache("cube.dat"));
            Assert.Equal("first", File.ReadAllText(Path.Combine(cache, "cube.dat")));
            Assert.False(ARTrackable.CopyToCache(""));
            Assert.False(ARTrackable.CopyToCache("missing.dat"));
            Assert.False(ARTrackable.CopyToCache("../outside.dat"));

            var t = new SceneObject("T").AddComponent<ARTrackable>();
            t.MultiConfigFile = "cube.dat";
            t.Type = ARTrackable.TrackableType.Multimarker;
            Assert.Equal("multi;" + Path.Combine(cache, "cube.dat"), t.TrackableConfigString());
        }
        finally
        {
            Application.StreamingAssetsPath = oldAssets;
            ARTrackable.CacheFolder = oldCache;
        }
    }
}
