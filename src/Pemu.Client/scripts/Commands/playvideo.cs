
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Starts the full-screen movie player on FileName + ".mp4" and goes on at once.</summary>
public sealed class playvideo : ScriptStep
{
    public string? FileName;

    public override void Begin()
    {
        FullScreenMovie.Play(FileName + ".mp4");
        Finished();
    }
}
