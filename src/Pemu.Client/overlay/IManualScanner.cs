namespace Pemu.Client.Overlay;

/// <summary>What takes a manual scan of an asset row: the tag scanner, once it is in the scene.</summary>
public interface IManualScanner
{
    /// <summary>Scans a marker as if it had been seen.</summary>
    void FalseScanMarker(int ID);

    /// <summary>Scans an asset by its identifier, without a marker.</summary>
    void FalseScanID(string PEMUID);
}
