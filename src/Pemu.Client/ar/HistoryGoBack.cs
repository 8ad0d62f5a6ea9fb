namespace Pemu.Client.AR;

/// <summary>The Back button of the overlay: one step back in the scan history.</summary>
public sealed class HistoryGoBack : Behaviour
{
    public void GoBack() => MultiTagger.Back();
}
