/*
 * Takes the tracker's camera frames from pluginFunctions and puts them on screen behind the AR
 * content, keeping the AR cameras' projections and pixel rectangles in step with them.
 * ConfigureForVideo must succeed first: it reads the video size and projection, builds a textured
 * quad and a background camera, then sets up the ARCameras. After that UpdateTexture refreshes the
 * pixels, while UpdateVideoTexture redoes rotation and viewports for the current screen.
 * DestroyVideoBackground releases the scene objects and clears their fields, which the other
 * methods test before use. Fields ending in 0 serve the mono or left source, those ending in 1 the
 * right.
 */
namespace Pemu.Client.AR;

// The video background: a quad textured with the camera frame that only an orthographic background camera sees,
// the viewports for the content mode and alignment, and the per-frame texture update.
public sealed partial class ARController
{
    /// <summary>
    /// Keyed by every mode that getViewport names, plus Stretch, which it handles in its default
    /// branch. The indexer throws for a mode with no entry, so a new mode needs a name here as well
    /// as a case there.
    /// </summary>
    public static readonly IReadOnlyDictionary<ContentMode, string> ContentModeNames = new Dictionary<ContentMode, string>
    {
        [ContentMode.Stretch] = "Stretch",
        [ContentMode.Fit] = "Fit",
        [ContentMode.Fill] = "Fill",
        [ContentMode.OneToOne] = "1:1",
    };

    /// <summary>
    /// Writing this field directly changes no viewport; the ContentMode property also recalculates
    /// them while running.
    /// </summary>
    public ContentMode currentContentMode = ContentMode.Fit;
    /// <summary>
    /// Writing this field directly leaves existing cameras as they are; the UseVideoBackground
    /// property also switches them. CreateClearCamera and CreateVideoBackgroundCamera read it for
    /// their starting state.
    /// </summary>
    public bool currentUseVideoBackground = true;

    /// <summary>
    /// Filled by the tracker through out parameters in ConfigureForVideo. The second set is written
    /// only when VideoIsStereo, and DestroyVideoBackground resets neither set.
    /// </summary>
    private int _videoWidth0, _videoHeight0, _videoPixelSize0, _videoWidth1, _videoHeight1, _videoPixelSize1;
    private string _videoPixelFormatString0 = "", _videoPixelFormatString1 = "";
    private Matrix4x4 _videoProjectionMatrix0, _videoProjectionMatrix1;
    private SceneObject? _videoBackgroundMeshGO0, _videoBackgroundMeshGO1;
    /// <summary>
    /// Each is the same array object as its texture's Pixels, not a copy, so what the tracker
    /// writes here reaches the screen once Apply is called on that texture. They stay null for an
    /// invalid video size or when _useNativeGLTexturing is set.
    /// </summary>
    private Color32[]? _videoColor32Array0, _videoColor32Array1;
    private Texture2D? _videoTexture0, _videoTexture1;
    private Material? _videoMaterial0, _videoMaterial1;
    /// <summary>
    /// The second camera depends on the display, not on the video: it exists when some ARCamera is
    /// stereo, even if the video itself has one source.
    /// </summary>
    private SceneObject? _videoBackgroundCameraGO0, _videoBackgroundCameraGO1;
    private Camera? _videoBackgroundCamera0, _videoBackgroundCamera1;
    private Camera? clearCamera;
    /// <summary>
    /// Reused buffers of 16 floats that the plugin fills in place; MatrixFromFloatArray then turns
    /// them into matrices.
    /// </summary>
    private readonly float[] m_Projection0 = new float[16], m_Projection1 = new float[16];

    /// <summary>Name of the video background object of source 0, which the QR readout looks up.</summary>
    public const string VideoSourceName = "Video source 0";

    /// <summary>
    /// The public accessors from here on expose source 0 only, which is the left eye when the video
    /// is stereo.
    /// </summary>
    public int VideoWidth => _videoWidth0;
    public int VideoHeight => _videoHeight0;
    public Matrix4x4 VideoProjectionMatrix => _videoProjectionMatrix0;
    public Camera? BackgroundCamera => _videoBackgroundCamera0;
    public Texture2D? VideoTexture => _videoTexture0;

    public bool UseVideoBackground
    {
        get => currentUseVideoBackground;
        set
        {
            // Stored before the cameras are touched, so that a call made before they exist still
            // decides how they are created.
            currentUseVideoBackground = value;
            // The clear camera's alpha follows the switch: opaque black under the video, fully
            // transparent black without it.
            if (clearCamera.IsAlive()) clearCamera!.BackgroundColor = new Color(0, 0, 0, value ? 1 : 0);
            if (_videoBackgroundCamera0.IsAlive()) _videoBackgroundCamera0!.Enabled = value;
            if (_videoBackgroundCamera1.IsAlive()) _videoBackgroundCamera1!.Enabled = value;
        }
    }

    public ContentMode ContentMode
    {
        get => currentContentMode;
        set
        {
            if (value == currentContentMode) return;
            currentContentMode = value;
            // Before the start there are no video sizes to work from, so the value is only stored
            // and ConfigureForVideo applies it later.
            if (_running) ConfigureViewports();
        }
    }

    /// <summary>Fit becomes Stretch, every other mode Fit.</summary>
    public void CycleContentMode()
    {
        currentContentMode = currentContentMode == ContentMode.Fit ? ContentMode.Stretch : ContentMode.Fit;
        if (_running) ConfigureViewports();
    }

    public SceneObject? GetVideoObject() => _videoBackgroundMeshGO0.IsAlive() ? _videoBackgroundMeshGO0 : null;

    /// <summary>A new texture holding the current frame; the caller owns it. Null before the video is configured.</summary>
    public Texture2D? GetTexture()
    {
        var src = _videoTexture0;
        if (!src.IsAlive()) return null;
        var copy = new Texture2D(src!.Width, src.Height) { Name = "Video frame copy" };
        // Copies the pixels, so later frames written by the tracker don't alter the result. Both
        // arrays have the same length because the copy was created with the source's width and
        // height.
        Array.Copy(src.Pixels, copy.Pixels, src.Pixels.Length);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// The shader multiplies the texture by this colour, so white leaves the frame's colours alone
    /// and only the alpha acts: 0.5 halves the opacity. The value is not stored, so it is lost when
    /// the materials are destroyed, and a call before they exist does nothing.
    /// </summary>
    public void SetVideoAlpha(float a)
    {
        if (_videoMaterial0.IsAlive()) _videoMaterial0!.Color = new Color(1, 1, 1, a);
        if (_videoMaterial1.IsAlive()) _videoMaterial1!.Color = new Color(1, 1, 1, a);
    }

    /// <summary>Once per start, when the tracker reports the video running: video sizes, projection, meshes, cameras, viewports.</summary>
    private bool ConfigureForVideo()
    {
        var plugin = pluginFunctions!;
        if (VideoIsStereo)
        {
            // Leaves before any scene object is created, so a false result needs no clean-up. Past
            // this stage, failures to create a mesh or camera are only logged and the method still
            // returns true.
            if (!plugin.arwGetVideoParamsStereo(out _videoWidth0, out _videoHeight0, out _videoPixelSize0, out _videoPixelFormatString0,
                    out _videoWidth1, out _videoHeight1, out _videoPixelSize1, out _videoPixelFormatString1)) return false;
            Log("ARController: Video left " + _videoWidth0 + "x" + _videoHeight0 + "@" + _videoPixelSize0 + "Bpp (" + _videoPixelFormatString0 + "), right "
                + _videoWidth1 + "x" + _videoHeight1 + "@" + _videoPixelSize1 + "Bpp (" + _videoPixelFormatString1 + ")");
            plugin.arwGetProjectionMatrixStereo(NearPlane, FarPlane, m_Projection0, m_Projection1);
            _videoProjectionMatrix0 = ContentTransformed(ARUtilityFunctions.MatrixFromFloatArray(m_Projection0));
            _videoProjectionMatrix1 = ContentTransformed(ARUtilityFunctions.MatrixFromFloatArray(m_Projection1));
            Log("ARController: Projection matrix left: [\n" + MatrixText(_videoProjectionMatrix0) + "], right: [\n" + MatrixText(_videoProjectionMatrix1) + "]");
        }
        else
        {
            if (!plugin.arwGetVideoParams(out _videoWidth0, out _videoHeight0, out _videoPixelSize0, out _videoPixelFormatString0)) return false;
            Log("ARController: Video " + _videoWidth0 + "x" + _videoHeight0 + "@" + _videoPixelSize0 + "Bpp (" + _videoPixelFormatString0 + ")");
            plugin.arwGetProjectionMatrix(NearPlane, FarPlane, m_Projection0);
            _videoProjectionMatrix0 = ContentTransformed(ARUtilityFunctions.MatrixFromFloatArray(m_Projection0));
            Log("ARController: Projection matrix: [\n" + MatrixText(_videoProjectionMatrix0) + "]");
        }

        _videoBackgroundMeshGO0 = CreateVideoBackgroundMesh(0, _videoWidth0, _videoHeight0, BackgroundLayer0, out _videoColor32Array0, out _videoTexture0, out _videoMaterial0);
        if (VideoIsStereo)
        {
            _videoBackgroundMeshGO1 = CreateVideoBackgroundMesh(1, _videoWidth1, _videoHeight1, BackgroundLayer1, out _videoColor32Array1, out _videoTexture1, out _videoMaterial1);
            if (_videoBackgroundMeshGO0 is null || _videoTexture0 is null || _videoMaterial0 is null || _videoBackgroundMeshGO1 is null || _videoTexture1 is null || _videoMaterial1 is null)
                Log("ARController: Error: unable to create video background mesh.");
        }
        else if (_videoBackgroundMeshGO0 is null || _videoTexture0 is null || _videoMaterial0 is null)
            Log("ARController: Error: unable to create video mesh.");

        // Asks whether the display is stereo, which is separate from VideoIsStereo. One stereo
        // ARCamera is enough to get a background camera for each eye.
        bool anyStereo = false;
        foreach (var c in World.FindObjectsOfType<ARCamera>()) anyStereo |= c.Stereo;
        if (!anyStereo)
        {
            _videoBackgroundCameraGO0 = CreateVideoBackgroundCamera("Video background", BackgroundLayer0, out _videoBackgroundCamera0);
            if (_videoBackgroundCamera0 is null) Log("ARController: Error: unable to create video background camera.");
        }
        else
        {
            _videoBackgroundCameraGO0 = CreateVideoBackgroundCamera("Video background (L)", BackgroundLayer0, out _videoBackgroundCamera0);
            // With mono video on a stereo display both eyes look at layer 0, so the single quad is
            // drawn twice. Only stereo video has a second quad on its own layer.
            _videoBackgroundCameraGO1 = CreateVideoBackgroundCamera("Video background (R)", VideoIsStereo ? BackgroundLayer1 : BackgroundLayer0, out _videoBackgroundCamera1);
            if (_videoBackgroundCamera0 is null || _videoBackgroundCamera1 is null) Log("ARController: Error: unable to create video background camera.");
        }

        // Needs the background cameras to exist already, because it ends by setting
        // UseVideoBackground, which enables or disables them.
        ConfigureForegroundCameras();
        ConfigureViewports();
        // Runs last, so the projection and pixel rectangle it gives to an ARCamera or to
        // background camera 0 replace those set by the two calls above.
        UpdateVideoTexture();
        return true;
    }

    /// <summary>The content rotation and mirrors, each applied after the projection (onto its left, as column vectors).</summary>
    private Matrix4x4 ContentTransformed(Matrix4x4 projection)
    {
        // Row-vector form: a transform applied after the projection multiplies on the right.
        if (ContentRotate90) projection *= Matrix4x4.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 2);
        // Negates y in clip space, after any quarter turn. The order matters: with both flags the
        // point (1, 0) first turns to (0, -1) and is then mirrored to (0, 1). The same flip flags
        // also mirror the quad's texture coordinates in CreateVideoBackgroundMesh.
        if (ContentFlipV) projection *= Matrix4x4.CreateScale(1, -1, 1);
        if (ContentFlipH) projection *= Matrix4x4.CreateScale(-1, 1, 1);
        return projection;
    }

    /// <summary>The matrix in rows as the tracker's column-vector form reads, four numbers a line.</summary>
    private static string MatrixText(Matrix4x4 rv)
    {
        // Matrices here are in row-vector form, so the transpose brings the translation into the
        // last column, as the column-vector form has it.
        var t = Matrix4x4.Transpose(rv);
        string Row(float a, float b, float c, float d) => Inv.F(a) + "\t" + Inv.F(b) + "\t" + Inv.F(c) + "\t" + Inv.F(d);
        return (Row(t.M11, t.M12, t.M13, t.M14) + "\n" + Row(t.M21, t.M22, t.M23, t.M24) + "\n" + Row(t.M31, t.M32, t.M33, t.M34) + "\n" + Row(t.M41, t.M42, t.M43, t.M44)).Trim();
    }

    private SceneObject? CreateVideoBackgroundMesh(int index, int w, int h, int layer, out Color32[]? pixels, out Texture2D? texture, out Material? material)
    {
        // The out parameters need values before the early return; null also tells
        // ConfigureForVideo and UpdateTexture that this source has no mesh or texture.
        pixels = null; texture = null; material = null;
        if (w < 1 || h < 1)
        {
            Log("ARController: Error: Cannot configure video texture with invalid video size: " + w + "x" + h);
            return null;
        }
        // For index 0 this must equal VideoSourceName, by which the object is looked up.
        var go = new SceneObject("Video source " + index) { Layer = layer };
        Log("ARController: Video size " + w + "x" + h + " will use texture size " + w + "x" + h + ".");

        // Clamping keeps bilinear filtering from blending in the opposite edge of the frame at the
        // quad's border.
        texture = new Texture2D(w, h) { Name = "Video texture " + index, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        // Opaque black is what the quad shows until the first frame has been written and applied.
        Array.Fill(texture.Pixels, new Color32(0, 0, 0, 255));
        texture.Apply();
        // The tracker writes straight into the texture's own pixels: one copy a frame, no allocation.
        pixels = _useNativeGLTexturing ? null : texture.Pixels;

        material = NewVideoMaterial(texture);
        var filter = go.AddComponent<MeshFilter>();
        // The vertical flag goes in inverted: without ContentFlipV, flipY is true and the frame's
        // first row appears at the top.
        filter.SharedMesh = newVideoMesh(ContentFlipH, !ContentFlipV, 1, 1);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        DisableShadows(renderer);
        return go;
    }

    /// <summary>A quad over clip space at depth 0.5 with the texture across it; flipY puts texture row 0 at the top.</summary>
    public static Mesh newVideoMesh(bool flipX, bool flipY, float u, float v)
    {
        var mesh = new Mesh { Name = "Video mesh" };
        // Corners run bottom-left, bottom-right, top-right, top-left; the normals and texture
        // coordinates below must keep this order.
        mesh.Vertices = [new(-1, -1, 0.5f), new(1, -1, 0.5f), new(1, 1, 0.5f), new(-1, 1, 0.5f)];
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Two triangles sharing the diagonal from corner 0 to corner 2, both clockwise with x to
        // the right and y up. Reversing one would make it face the other way.
        mesh.Triangles = [2, 1, 0, 3, 2, 0];
        // With flipX false, flipY true and u = v = 1 the corners get (0, 1), (1, 1), (1, 0) and
        // (0, 0), so v = 0 lies along the top edge. Values of u or v below 1 would show only part
        // of the texture.
        mesh.Uv =
        [
            new(flipX ? u : 0, flipY ? v : 0),
            new(flipX ? 0 : u, flipY ? v : 0),
            new(flipX ? 0 : u, flipY ? 0 : v),
            new(flipX ? u : 0, flipY ? 0 : v),
        ];
        mesh.RecalculateBounds();
        return mesh;
    }

    private SceneObject? CreateVideoBackgroundCamera(string name, int layer, out Camera? camera)
    {
        var go = new SceneObject(name);
        camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        // The volume spans -1 to 1 in x and y, exactly the quad's size, so the video fills
        // whatever pixel rectangle the camera is given. The quad's depth of 0.5 lies midway
        // between near 0 and far 1.
        var projection = OrthographicGl(-1, 1, -1, 1, 0, 1);
        if (ContentRotate90) projection = Matrix4x4.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 2) * projection;
        camera.ProjectionMatrix = projection;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        // The mask has one bit per layer, so this camera draws only the layer holding its quad;
        // layer 3, for example, gives 8.
        camera.CullingMask = 1 << layer;
        camera.Depth = 1;
        camera.Enabled = currentUseVideoBackground;
        return go;
    }

    public bool CreateClearCamera()
    {
        // Reuses a Camera already on the controller's object and adds one only if there is none,
        // so repeated calls don't pile up components.
        clearCamera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        clearCamera.Depth = 0;
        // An empty mask draws no objects: this camera only clears the screen, including the parts
        // that no video viewport covers.
        clearCamera.CullingMask = 0;
        clearCamera.ClearFlags = CameraClearFlags.SolidColor;
        clearCamera.BackgroundColor = new Color(0, 0, 0, currentUseVideoBackground ? 1 : 0);
        return true;
    }

    public bool DestroyClearCamera()
    {
        // Only the reference is dropped. The Camera component stays on the object, and
        // CreateClearCamera finds it there again.
        clearCamera = null;
        return true;
    }

    private void ConfigureForegroundCameras()
    {
        bool optical = false;
        foreach (var arc in World.FindObjectsOfType<ARCamera>())
        {
            // Only the right eye of a stereo camera with stereo video uses the second matrix; with
            // mono video both eyes share the first, as the second is never filled.
            var projection = arc.Stereo && arc.StereoEye == ARCamera.ViewEye.Right && VideoIsStereo ? _videoProjectionMatrix1 : _videoProjectionMatrix0;
            if (!arc.SetupCamera(pluginFunctions!, NearPlane, FarPlane, projection, out optical)) Log("ARController: Error setting up ARCamera.");
        }
        // An optical see-through display shows the world itself: no video behind it.
        UseVideoBackground = !optical;
    }

    private bool ConfigureViewports()
    {
        bool anyStereo = false;
        foreach (var arc in World.FindObjectsOfType<ARCamera>())
        {
            var cam = arc.GetComponent<Camera>();
            Rect r;
            if (!arc.Stereo) r = getViewport(_videoWidth0, _videoHeight0, false, ARCamera.ViewEye.Left);
            else
            {
                anyStereo = true;
                // In stereo getViewport ignores the content size and returns half the screen, so
                // the eye alone decides the result here.
                r = arc.StereoEye == ARCamera.ViewEye.Left
                    ? getViewport(_videoWidth0, _videoHeight0, true, ARCamera.ViewEye.Left)
                    : VideoIsStereo ? getViewport(_videoWidth1, _videoHeight1, true, ARCamera.ViewEye.Right) : getViewport(_videoWidth0, _videoHeight0, true, ARCamera.ViewEye.Right);
            }
            if (cam is not null) cam.PixelRect = r;
        }
        if (anyStereo)
        {
            if (_videoBackgroundCamera0.IsAlive()) _videoBackgroundCamera0!.PixelRect = getViewport(_videoWidth0, _videoHeight0, true, ARCamera.ViewEye.Left);
            if (_videoBackgroundCamera1.IsAlive())
                _videoBackgroundCamera1!.PixelRect = VideoIsStereo ? getViewport(_videoWidth1, _videoHeight1, true, ARCamera.ViewEye.Right) : getViewport(_videoWidth0, _videoHeight0, true, ARCamera.ViewEye.Right);
        }
        else if (_videoBackgroundCamera0.IsAlive()) _videoBackgroundCamera0!.PixelRect = getViewport(_videoWidth0, _videoHeight0, false, ARCamera.ViewEye.Left);
        androidPlugin?.SetStereo(anyStereo);
        return true;
    }

    /// <summary>The pixel rectangle (origin bottom-left) that shows content of that size by the content mode and alignment.</summary>
    public Rect getViewport(int contentWidth, int contentHeight, bool stereo, ARCamera.ViewEye viewEye)
    {
        // Sizes are whole pixels. In stereo a 1920x1080 screen gives each eye 960x1080, the left
        // at x = 0 and the right at x = 960; content mode and alignment play no part.
        int sw = Screen.Width, sh = Screen.Height;
        int left, bottom, width, height;
        if (stereo)
        {
            width = sw / 2;
            height = sh;
            left = viewEye == ARCamera.ViewEye.Left ? 0 : sw / 2;
            bottom = 0;
        }
        else
        {
            int cw = contentWidth, ch = contentHeight;
            // A quarter turn swaps the sides, so the scale must be computed from the size as it
            // appears on screen.
            if (ContentRotate90) (cw, ch) = (ch, cw);
            switch (currentContentMode)
            {
                case ContentMode.Fit:
                case ContentMode.Fill:
                {
                    // For 480x640 content on a 1080x1920 screen the ratios are 2.25 and 3. Fit
                    // takes the smaller and gives 1080x1440, leaving bars; Fill takes the larger
                    // and gives 1440x1920, wider than the screen.
                    float sx = (float)sw / cw, sy = (float)sh / ch;
                    float scale = currentContentMode == ContentMode.Fit ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
                    width = (int)(cw * scale);
                    height = (int)(ch * scale);
                    break;
                }
                case ContentMode.OneToOne:
                    width = cw; height = ch;
                    break;
                default:
                    width = sw; height = sh;
                    break;
            }
            // The offset goes negative when the content is larger than the screen. In the Fill
            // example, centring gives (1080 - 1440) / 2 = -180, which cuts 180 pixels off each
            // side, while the Fit example gets a bottom of (1920 - 1440) / 2 = 240.
            left = ContentAlign switch
            {
                ContentAlign.TopLeft or ContentAlign.Left or ContentAlign.BottomLeft => 0,
                ContentAlign.TopRight or ContentAlign.Right or ContentAlign.BottomRight => sw - width,
                _ => (sw - width) / 2,
            };
            bottom = ContentAlign switch
            {
                ContentAlign.BottomLeft or ContentAlign.Bottom or ContentAlign.BottomRight => 0,
                ContentAlign.TopLeft or ContentAlign.Top or ContentAlign.TopRight => sh - height,
                _ => (sh - height) / 2,
            };
        }
        string line = "ARController: For " + sw + "x" + sh + " screen, calculated viewport " + width + "x" + height + " at (" + left + ", " + bottom + ").";
        Log(line);
        androidPlugin?.LogMessage(line);
        return new Rect(left, bottom, width, height);
    }

    /// <summary>After configuration and whenever the screen changes: the orientation's rotation, viewports and camera set-up.</summary>
    private void UpdateVideoTexture()
    {
        // Records the screen state that this set-up is based on.
        screenOrientation = Screen.Orientation;
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        // The angle r turns the ARCameras' projected image, while bg turns the background camera
        // itself. Turning a camera moves its image the opposite way, hence the opposite signs in
        // portrait: 90 and -90 both turn the picture a quarter clockwise. Changing one without the
        // other would pull content and video apart.
        float r, bg;
        int cw, ch;
        switch (screenOrientation)
        {
            case ScreenOrientation.Portrait:
                Log("ARController: ScreenOrientation.Portrait");
                // Width and height trade places because the frame is shown on its side: a 640x480
                // video is laid out as 480x640.
                r = 90; bg = -90; cw = _videoHeight0; ch = _videoWidth0;
                break;
            case ScreenOrientation.PortraitUpsideDown:
                Log("ARController: ScreenOrientation.PortraitUpsideDown");
                r = -90; bg = 90; cw = _videoHeight0; ch = _videoWidth0;
                break;
            case ScreenOrientation.LandscapeLeft:
                Log("ARController: ScreenOrientation.LandscapeLeft");
                r = 0; bg = 0; cw = _videoWidth0; ch = _videoHeight0;
                break;
            case ScreenOrientation.LandscapeRight:
                Log("ARController: ScreenOrientation.LandscapeRight");
                r = 180; bg = 180; cw = _videoWidth0; ch = _videoHeight0;
                break;
            default:
                Log("ARController: ScreenOrientation.Unknown");
                r = 0; bg = 0; cw = _videoHeight0; ch = _videoWidth0;
                break;
        }
        var rotation = r == 0 ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(-Vector3.UnitZ, r * Mathf.Deg2Rad);
        var viewport = getViewport(cw, ch, false, ARCamera.ViewEye.Left);
        if (_videoBackgroundCamera0.IsAlive())
        {
            _videoBackgroundCamera0!.PixelRect = viewport;
            _videoBackgroundCamera0.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, bg * Mathf.Deg2Rad);
        }
        foreach (var arc in World.FindObjectsOfType<ARCamera>())
        {
            var cam = arc.GetComponent<Camera>();
            if (cam is null) break;
            // The rotation acts after the projection: on the right in row-vector form.
            if (!arc.SetupCamera(pluginFunctions!, NearPlane, FarPlane, _videoProjectionMatrix0 * rotation, out _)) Log("ARController: Error setting up ARCamera.");
            cam.PixelRect = viewport;
        }
    }

    /// <summary>Each frame after a successful capture and tracking update: the frame into the texture.</summary>
    private void UpdateTexture()
    {
        // Before the start or without a plugin this is a silent return, whereas missing textures
        // or arrays while running are logged.
        if (!_running || pluginFunctions is not { } plugin) return;
        if (VideoIsStereo)
        {
            if (_videoTexture0 is null || _videoTexture1 is null) { Log("ARController: Error: No video textures to update."); return; }
            if (_videoColor32Array0 is null || _videoColor32Array1 is null) { Log("ARController: Error: No video color array to update."); return; }
            // When the plugin returns false nothing is applied, so the last uploaded frame stays
            // visible.
            if (!plugin.arwUpdateTexture32Stereo(_videoColor32Array0, _videoColor32Array1)) return;
            _videoTexture0.Apply();
            _videoTexture1.Apply();
            return;
        }
        if (_videoTexture0 is null) { Log("ARController: Error: No video texture to update."); return; }
        if (_videoColor32Array0 is null) { Log("ARController: Error: No video color array to update."); return; }
        if (plugin.arwUpdateTexture32(_videoColor32Array0)) _videoTexture0.Apply();
    }

    /// <summary>From StopAR: cameras, materials, textures, buffers and meshes of both sources.</summary>
    private void DestroyVideoBackground()
    {
        // These cameras are components of the objects destroyed next, so their references go too.
        // Setting each field to null lets the liveness and null checks elsewhere treat the video
        // as not configured until the next ConfigureForVideo.
        _videoBackgroundCamera0 = _videoBackgroundCamera1 = null;
        Destroy(_videoBackgroundCameraGO0); _videoBackgroundCameraGO0 = null;
        Destroy(_videoBackgroundCameraGO1); _videoBackgroundCameraGO1 = null;
        Destroy(_videoMaterial0); _videoMaterial0 = null;
        Destroy(_videoMaterial1); _videoMaterial1 = null;
        Destroy(_videoTexture0); _videoTexture0 = null;
        Destroy(_videoTexture1); _videoTexture1 = null;
        _videoColor32Array0 = _videoColor32Array1 = null;
        Destroy(_videoBackgroundMeshGO0); _videoBackgroundMeshGO0 = null;
        Destroy(_videoBackgroundMeshGO1); _videoBackgroundMeshGO1 = null;
    }
}
