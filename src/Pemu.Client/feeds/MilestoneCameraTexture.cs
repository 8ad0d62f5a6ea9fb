namespace Pemu.Client.Feeds;

/// <summary>
/// Shows the live pictures of one XProtect camera, chosen by its index in <see cref="Master"/>'s list, on the
/// object's mesh, without the camera system. Changing <see cref="ID"/> switches cameras.
/// </summary>
public sealed class MilestoneCameraTexture : Behaviour
{
    public int ID = 3;
    public MilestoneCameras? Master;
    public XProtectCamSession? Session;
    public TextMesh? NameText;
    public byte[]? IncomingImage;
    public bool ImageChanged;
    public int LastID;
    public Texture2D? MTex;

    private readonly object m_Handover = new();

    protected override void Update()
    {
        if (Session is not null)
        {
            if (ID != LastID)
            {
                Session.StopLive();
                Session.Close();
                Session = null;
                Open();
            }
            byte[]? picture = null;
            lock (m_Handover)
            {
                if (ImageChanged) picture = IncomingImage;
                ImageChanged = false;
            }
            if (picture is not null) MTex?.LoadImage(picture);
            return;
        }
        if (Master?.Server is { } server && ID >= 0 && ID < server.Cameras.Count) Open();
    }

    private void Open()
    {
        LastID = ID;
        var cameras = Master?.Server?.Cameras;
        if (cameras is null || ID < 0 || ID >= cameras.Count) return;
        var camera = cameras[ID];
        Session = camera.StartSession();
        if (Session is null) return;
        MTex = new Texture2D(4, 4);
        if (GetComponent<MeshRenderer>()?.Material is { } material) material.MainTexture = MTex;
        Session.SetCallback(NewFrameAvailable);
        Session.StartLive();
        if (NameText is not null) NameText.Text = camera.Name;
    }

    /// <summary>Reader thread: keeps the latest picture for the next frame.</summary>
    public void NewFrameAvailable(XProtectCamSession.FrameData FD)
    {
        lock (m_Handover)
        {
            IncomingImage = FD.ImageData;
            ImageChanged = true;
        }
    }

    protected override void OnDestroy()
    {
        Session?.StopLive();
        // The connection goes with the component: its reader thread would otherwise outlive it.
        Session?.Close();
    }
}
