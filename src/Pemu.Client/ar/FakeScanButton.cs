namespace Pemu.Client.AR;

/// <summary>Marks a button that makes a manual scan; the scan itself is the row action's.</summary>
public sealed class FakeScanButton : Behaviour
{
}
