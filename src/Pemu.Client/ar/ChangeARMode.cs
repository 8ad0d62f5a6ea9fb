using Pemu.Client.Shell;

namespace Pemu.Client.AR;

/// <summary>A button that steps the scan mode on the service object.</summary>
public sealed class ChangeARMode : Behaviour
{
    public void NextARMode() => DataCore.Get<ARMode>()?.Next();
}
