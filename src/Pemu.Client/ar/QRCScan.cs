using System.Runtime.InteropServices;
using Pemu.Engine.Ui;
using ZXing;

namespace Pemu.Client.AR;

/// <summary>
/// Reads QR codes (and other barcodes) out of the camera video every <see cref="MaxTime"/> seconds and shows the
/// text. The frame is copied on the main thread (a memory copy) and decoded on a worker, one decode at a time, so a
/// slow decode of a large frame never stalls the frame; its result is shown on the first frame after it is done.
/// </summary>
public sealed class QRCScan : Behaviour
{
    public const string NotFoundText = "Video Source Not Found";
    public const string NothingText = "Nothing Happened";

    public Text? QRCReadout;
    public float MaxTime = 0.2f;
    public float TimeDelay;
    public SceneObject? VS;
    public Result? result;

    private byte[] m_Frame = [];
    private Task<Result?>? m_Decode;

    /// <summary>Decodes started so far (tests wait for one to finish).</summary>
    public int DecodesStarted { get; private set; }
    /// <summary>Decodes whose result has been shown.</summary>
    public int DecodesFinished { get; private set; }

    protected override void Update()
    {
        if (m_Decode is { IsCompleted: true } done)
        {
            m_Decode = null;
            Finish(done);
        }
        if (TimeDelay > 0)
        {
            TimeDelay -= Time.DeltaTime;
            return;
        }
        TimeDelay = MaxTime;
        if (m_Decode is not null) return; // the last frame is still being read
        try
        {
            if (!VS.IsAlive()) VS = SceneObject.Find(ARController.VideoSourceName);
            if (VS is null)
            {
                Pemu.Engine.Log.Info(NotFoundText);
                Show(NotFoundText);
                return;
            }
            var texture = VS.GetComponent<Renderer>()?.SharedMaterial?.MainTexture as Texture2D
                ?? throw new InvalidOperationException("the video source has no readable texture");
            int w = texture.Width, h = texture.Height;
            var pixels = MemoryMarshal.AsBytes(texture.Pixels.AsSpan());
            if (m_Frame.Length != pixels.Length) m_Frame = new byte[pixels.Length];
            pixels.CopyTo(m_Frame);
            var frame = m_Frame;
            DecodesStarted++;
            m_Decode = Task.Run(() => Decode(frame, w, h));
        }
        catch (Exception ex)
        {
            Pemu.Engine.Log.Warning(ex.Message);
            Show(ex.Message);
        }
    }

    /// <summary>One decode with a decoder of its own: try harder, not a pure barcode picture. Row 0 of the frame is its top.</summary>
    public static Result? Decode(byte[] rgba, int width, int height)
    {
        var reader = new BarcodeReaderGeneric();
        reader.Options.TryHarder = true;
        reader.Options.PureBarcode = false;
        return reader.Decode(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
    }

    private void Finish(Task<Result?> done)
    {
        DecodesFinished++;
        if (done.IsFaulted)
        {
            var ex = done.Exception!.GetBaseException();
            Pemu.Engine.Log.Warning(ex.Message);
            Show(ex.Message);
            return;
        }
        var r = done.Result;
        if (r is null)
        {
            Show(NothingText);
            return;
        }
        result = r;
        Pemu.Engine.Log.Info("DECODED TEXT FROM QR: " + r.Text);
        Show(r.Text);
    }

    private void Show(string text)
    {
        if (QRCReadout.IsAlive()) QRCReadout!.Value = text;
    }
}
