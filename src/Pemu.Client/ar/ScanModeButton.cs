using Pemu.Engine.Ui;

namespace Pemu.Client.AR;

/// <summary>The scan-mode button: steps the mode and names the new one on its caption.</summary>
public sealed class ScanModeButton : Behaviour
{
    public ARMode? AR_Mode;
    public Text? Txt;

    public static string Caption(ARMode.ModeType mode) => mode switch
    {
        ARMode.ModeType.info => "Normal Scan",
        ARMode.ModeType.ident => "Identify Assets",
        ARMode.ModeType.marker => "Identitfy Markers",
        _ => "",
    };

    public void NextScanMode()
    {
        if (AR_Mode is null) return;
        AR_Mode.Next();
        if (Txt is not null) Txt.Value = Caption(AR_Mode.CurrentMode);
    }
}
