using Pemu.Engine.Ui;

namespace Pemu.Client.Feeds;

/// <summary>
/// A video panel: starts its feed, decodes each new JPEG picture into one reused texture, fades the picture in
/// over a second and fits the frame around it (the parent's rectangle) to the picture's proportions. Removing
/// the component stops and closes the feed, releases the texture and gives the frame back its size.
/// </summary>
public sealed class CameraSystemTexture : Behaviour
{
    public const string LayoutError = "CameraTextureSystem failed to adjust Canvas or RectTransform";
    /// <summary>Decoded pictures between two asks to unload unused resources.</summary>
    public const int UnloadEvery = 30;

    /// <summary>The feed shown; set by the creator before the first update.</summary>
    public CameraFeed? Feed;
    public bool MaintainAspectRatio = true;
    public bool FeedRunning;
    public bool DataIncoming;
    public MeshRenderer? MR;
    public RawImage? RI;
    public RectTransform? ParentRect;
    public float BaseWidth, BaseHeight;
    public byte[]? IncomingImage;
    public bool ImageChanged;
    public Texture2D? MTex;
    /// <summary>-1 before the first picture; the engine time of the first picture while fading in; -2 after.</summary>
    public float FadingIn = -1;
    public int FrameCount;
    public bool AspectCorrected;
    public bool ImageLoaded;

    // Storing a picture with its flag, and taking it with the flag, are each one step.
    private readonly object m_Handover = new();
    private Color? m_BaseColour;

    /// <summary>A picture has been decoded.</summary>
    public bool Playing => DataIncoming;

    /// <summary>The feed's callback; may run on the feed's reader thread. Keeps only the latest picture.</summary>
    public void NewFrameAvailable(byte[] FD)
    {
        lock (m_Handover)
        {
            IncomingImage = FD;
            ImageChanged = true;
        }
    }

    protected override void Start()
    {
        ParentRect = Transform.Parent as RectTransform;
        if (ParentRect is not null)
        {
            BaseWidth = ParentRect.SizeDelta.X;
            BaseHeight = ParentRect.SizeDelta.Y;
        }
        if (GetComponentInParent<Canvas>() is null || SceneObject.RectTransform is null || ParentRect is null) Log.Error(LayoutError);
    }

    protected override void Update()
    {
        if (FadingIn > 0)
        {
            float t = Time.Now - FadingIn;
            if (t > 1)
            {
                FadingIn = -2;
                t = 1;
            }
            SetColour(new Color(t, t, t, 1));
        }

        if (!FeedRunning)
        {
            StartFeed();
            return;
        }

        byte[]? picture = null;
        lock (m_Handover)
        {
            if (ImageChanged) picture = IncomingImage;
            ImageChanged = false;
        }
        if (picture is not null) Decode(picture);

        if (ImageLoaded && FeedRunning) Fit();
    }

    private void StartFeed()
    {
        MTex = new Texture2D(4, 4);
        MR = GetComponent<MeshRenderer>();
        if (MR is null)
        {
            RI = GetComponent<RawImage>();
            if (RI is not null)
            {
                m_BaseColour = RI.Color;
                RI.Texture = MTex;
            }
            FeedRunning = true;
            var shown = RI?.Texture;
            Log.Info("Raw Image Size = " + Inv.I(shown?.Width ?? 0) + " x " + Inv.I(shown?.Height ?? 0));
            Feed?.Start(NewFrameAvailable);
            return;
        }
        if (MR.Material is { } material)
        {
            material.MainTexture = MTex;
            material.Color = new Color(0, 0, 0, 1);
        }
        Feed?.Start(NewFrameAvailable);
        FeedRunning = true;
    }

    private void Decode(byte[] picture)
    {
        DataIncoming = true;
        MTex!.LoadImage(picture);
        FrameCount++;
        // The one texture is reused, so this engine has nothing else to unload; the count is kept as the panel's rhythm.
        if (FrameCount > UnloadEvery) FrameCount = 0;
        if (FadingIn == -1)
        {
            FadingIn = Time.Now;
            SetColour(new Color(0, 0, 0, 1));
        }
        ImageLoaded = true;
    }

    private void Fit()
    {
        if (ParentRect is null) return;
        if (AspectCorrected && !MaintainAspectRatio)
        {
            ParentRect.SizeDelta = new Vector2(BaseWidth, BaseHeight);
            AspectCorrected = false;
        }
        if (MaintainAspectRatio && MTex is not null && RI is not null && !AspectCorrected && MTex.Width > 0)
        {
            AspectCorrected = true;
            var drawn = ParentRect.Rect;
            float scale = drawn.Width / MTex.Width;
            var size = new Vector2(ParentRect.SizeDelta.X, MTex.Height * scale);
            ParentRect.SizeDelta = size;
            Log.Error("Texture Size: " + Inv.I(MTex.Width) + " / " + Inv.I(MTex.Height));
            Log.Error("ParentObject: " + ParentRect.SceneObject.Name);
            Log.Error("ScaleFactor: " + Inv.F(scale));
            Log.Error("Parent Size Delta: " + Inv.F(drawn.Width) + " / " + Inv.F(drawn.Height));
            Log.Error("Target Size Delta: " + Inv.F(size.X) + " / " + Inv.F(size.Y));
        }
    }

    private void SetColour(Color c)
    {
        if (MR is not null)
        {
            if (MR.Material is { } material) material.Color = c;
        }
        else if (RI is not null)
        {
            RI.Color = c;
        }
    }

    protected override void OnDestroy()
    {
        if (Feed is null) return;
        Feed.Stop();
        Feed.Close();
        if (RI is not null)
        {
            if (RI.Texture is { } shown) Destroy(shown);
            RI.Texture = null;
            // The element looks as it did before the panel, not like the end of the fade over no picture.
            if (m_BaseColour is { } colour) RI.Color = colour;
        }
        // Only a panel that started knows the frame's own size.
        if (ParentRect is not null) ParentRect.SizeDelta = new Vector2(BaseWidth, BaseHeight);
    }
}
