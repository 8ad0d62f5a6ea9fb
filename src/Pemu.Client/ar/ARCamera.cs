namespace Pemu.Client.AR;

/// <summary>
/// A foreground camera that draws the tracked content over the video: it takes the tracker's projection and moves
/// itself each frame so that the origin's base trackable appears where the tracker sees it. It can also be an
/// optical see-through display or one eye of a stereo pair.
/// </summary>
public class ARCamera : Behaviour
{
    public enum ViewEye { Left = 1, Right = 2 }
    public enum OpticalCalibrationMode { ManuallySpecified = 0, ARXOpticalParametersFile = 1 }

    protected AROrigin? _origin;
    protected ARTrackable? _trackable;
    public Vector3 arPosition;
    public Quaternion arRotation = Quaternion.Identity;
    public bool arVisible;
    public float timeLastUpdate;
    public float timeTrackingLost;
    public SceneObject? eventReceiver;
    public bool Stereo;
    public ViewEye StereoEye = ViewEye.Left;
    public bool Optical;
    public OpticalCalibrationMode OpticalCalibrationMode0 = OpticalCalibrationMode.ManuallySpecified;
    public bool opticalSetupOK;
    public byte[] OpticalParamsFileContents = [];
    public float OpticalEyeLateralOffsetRight;
    public Matrix4x4 opticalViewMatrix;

    private readonly float[] m_View = new float[16], m_Projection = new float[16];

    /// <summary>Takes the projection (and for an optical display the eye's view), then draws over the video cameras.</summary>
    public bool SetupCamera(IPluginFunctions pluginFunctions, float nearClipPlane, float farClipPlane, Matrix4x4 projectionMatrix, out bool opticalOut)
    {
        opticalOut = false;
        var cam = GetComponent<Camera>();
        if (cam is null) return false;
        cam.Orthographic = false;
        cam.NearClipPlane = nearClipPlane;
        cam.FarClipPlane = farClipPlane;
        if (!Optical) cam.ProjectionMatrix = projectionMatrix;
        else
        {
            if (OpticalCalibrationMode0 == OpticalCalibrationMode.ARXOpticalParametersFile)
            {
                var bytes = OpticalParamsFileContents ?? [];
                opticalSetupOK = pluginFunctions.arwLoadOpticalParams(null, bytes, bytes.Length, nearClipPlane, farClipPlane, out float fovy, out float aspect, m_View, m_Projection);
                if (!opticalSetupOK)
                {
                    ARController.Log("ARCamera: Error loading ARX optical parameters.");
                    return false;
                }
                m_View[12] *= 0.001f; m_View[13] *= 0.001f; m_View[14] *= 0.001f;
                cam.ProjectionMatrix = ARUtilityFunctions.MatrixFromFloatArray(m_Projection);
                ARController.Log("ARCamera: Optical parameters: fovy=" + Inv.F(fovy) + ", aspect=" + Inv.F(aspect) + ", camera position (m)={"
                    + m_View[12].ToString("F3", Inv.Culture) + ", " + m_View[13].ToString("F3", Inv.Culture) + ", " + m_View[14].ToString("F3", Inv.Culture) + "}");
            }
            else MatrixUtil.ToColumnMajor(Matrix4x4.Identity, m_View);
            opticalViewMatrix = ARUtilityFunctions.MatrixFromFloatArray(m_View);
            // The eye's offset acts after the view (on the right in row-vector form).
            if (OpticalEyeLateralOffsetRight != 0) opticalViewMatrix *= Matrix4x4.CreateTranslation(-OpticalEyeLateralOffsetRight, 0, 0);
            opticalViewMatrix = ARUtilityFunctions.LHMatrixFromRHMatrix(opticalViewMatrix);
            opticalOut = true;
        }
        // Depth only: drawn over the clear and background cameras without being hidden by the video quad's depth.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Depth = 2;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        return true;
    }

    public virtual AROrigin? GetOrigin() => _origin.IsAlive() ? _origin : _origin = GetComponentInParent<AROrigin>();

    /// <summary>The origin's base trackable (not cached).</summary>
    public virtual ARTrackable? GetTrackable() => GetOrigin()?.GetBaseTrackable();

    public virtual void UpdateTracking()
    {
        timeLastUpdate = Time.RealTimeSinceStart;
        var t = GetTrackable();
        if (t is not null && t.Visible)
        {
            var m = t.TransformationMatrix;
            if (Optical && opticalSetupOK) m *= opticalViewMatrix;
            Matrix4x4.Invert(m, out var pose);
            arPosition = ARUtilityFunctions.PositionFromMatrix(pose);
            arRotation = ARUtilityFunctions.QuaternionFromMatrix(pose);
            arVisible = true;
        }
        else if (arVisible)
        {
            arVisible = false;
            timeTrackingLost = timeLastUpdate;
        }
    }

    public virtual void ApplyTracking()
    {
        if (!arVisible) return;
        Transform.LocalPosition = arPosition;
        Transform.LocalRotation = arRotation;
    }

    protected override void LateUpdate()
    {
        Transform.LocalScale = Vector3.One;
        UpdateTracking();
        ApplyTracking();
    }

}
