namespace Pemu.Client.AR;

/// <summary>Defines a run of barcode trackables, <see cref="StartNumber"/> to <see cref="EndNumber"/> inclusive, when it starts.</summary>
public sealed class ExampleRuntimeBarcodes : Behaviour
{
    public int StartNumber = 20;
    public int EndNumber = 40;

    protected override void Start()
    {
        for (int n = StartNumber; n <= EndNumber; n++)
        {
            var t = SceneObject.AddComponent<ARTrackable>();
            t.BarcodeID = n;
            t.Tag = "MyTrackable" + n;
            t.Filtered = true;
            t.Type = ARTrackable.TrackableType.SquareBarcode;
        }
    }
}
