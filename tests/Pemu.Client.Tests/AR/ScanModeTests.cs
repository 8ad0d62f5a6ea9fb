using Pemu.Client.AR;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.AR;

public class ScanModeTests : EngineTestBase
{
    [Fact]
    public void The_scan_mode_cycles_info_ident_marker_and_the_button_names_each()
    {
        var core = new SceneObject("DataCore");
        core.AddComponent<DataCore>();
        var mode = core.AddComponent<ARMode>();
        var button = new SceneObject("ScanMode", ui: true).AddComponent<ScanModeButton>();
        button.AR_Mode = mode;
        button.Txt = new SceneObject("Label", button.Transform, ui: true).AddComponent<Text>();
        var captions = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            button.NextScanMode();
            captions.Add(button.Txt.Value);
        }
        Assert.Equal(["Identify Assets", "Identitfy Markers", "Normal Scan"], captions);
        Assert.Equal(ARMode.ModeType.info, mode.CurrentMode);

        new SceneObject("Button").AddComponent<ChangeARMode>().NextARMode();
        Assert.Equal(ARMode.ModeType.ident, mode.CurrentMode);
        mode.CurrentMode = (ARMode.ModeType)7;
        mode.Next();
        Assert.Equal((ARMode.ModeType)7, mode.CurrentMode);
    }

    [Theory]
    [InlineData(20, 40, 21)]
    [InlineData(5, 5, 1)]
    [InlineData(9, 3, 0)]
    public void Runtime_barcodes_cover_their_numbers_inclusively(int start, int end, int count)
    {
        var o = new SceneObject("Barcodes");
        var e = o.AddComponent<ExampleRuntimeBarcodes>();
        e.StartNumber = start;
        e.EndNumber = end;
        Host.Step();
        var made = o.GetComponents<ARTrackable>();
        Assert.Equal(count, made.Length);
        if (count > 0) Assert.Equal(("MyTrackable" + start, (long)start, true, ARTrackable.TrackableType.SquareBarcode), (made[0].Tag, made[0].BarcodeID, made[0].Filtered, made[0].Type));
    }
}
