using Pemu.Engine.Ui;

namespace Pemu.Client.Feeds;

/// <summary>A small video panel that shows each picture of its feed as a sprite of the object's image element.</summary>
public sealed class CameraSystemSprite : Behaviour
{
    public CameraFeed? Feed;
    public byte[]? IncomingImage;
    public bool ImageChanged;
    public Texture2D? MTex;

    private readonly object m_Handover = new();

    /// <summary>The feed's callback; may run on the feed's reader thread.</summary>
    public void NewFrameAvailable(byte[] FD)
    {
        lock (m_Handover)
        {
            IncomingImage = FD;
            ImageChanged = true;
        }
    }

    protected override void Update()
    {
        if (Feed is null) return;
        if (MTex is null)
        {
            MTex = new Texture2D(4, 4);
            ShowWhole();
            Feed.Start(NewFrameAvailable);
            return;
        }
        byte[]? picture = null;
        lock (m_Handover)
        {
            if (ImageChanged) picture = IncomingImage;
            ImageChanged = false;
        }
        if (picture is null) return;
        MTex.LoadImage(picture);
        ShowWhole();
    }

    private void ShowWhole()
    {
        if (GetComponent<Image>() is { } image)
            image.Sprite = Sprite.Create(MTex!, new Rect(0, 0, MTex!.Width, MTex.Height), Vector2.Zero);
    }

    protected override void OnDestroy() => Feed?.Stop();
}
