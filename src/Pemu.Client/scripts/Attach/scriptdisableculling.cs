namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Takes the automatic culling plane off the procedure's marker until the procedure ends.</summary>
public sealed class scriptdisableculling : ScriptStep
{
    private int? m_Marker;

    public override void Begin()
    {
        m_Marker = Parent?.MarkerID ?? 0;
        ScriptAddonAttach.ManualCulling(m_Marker.Value);
        Finished();
    }

    public override void Cleanup()
    {
        // A step the procedure never reached changed nothing to undo.
        if (m_Marker is { } marker) ScriptAddonAttach.AutoCulling(marker);
        m_Marker = null;
    }
}
