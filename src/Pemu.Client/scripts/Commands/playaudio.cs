using Pemu.Engine.Audio;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Plays a packaged sound from the main camera until it ends or Next is pressed.</summary>
public sealed class playaudio : ScriptStep
{
    /// <summary>A packaged sound; "/" in front names it from the top, otherwise it lies in the procedure's folder.</summary>
    public string? FileName;
    [StepInternal] public AudioSource? Src;
    [StepInternal] public bool Created;

    public override void Begin()
    {
        if (Src is null)
        {
            var camera = Camera.Main;
            if (camera is null)
            {
                Log.Error("Unable To Play " + FileName + ": there is no main camera to play it from.");
                Finished();
                return;
            }
            Src = camera.SceneObject.AddComponent<AudioSource>();
            Src.Loop = false;
            Src.BypassEffects = true;
            Created = true;
        }
        string path = ResourcePath();
        var clip = Resources.Load<AudioClip>(path);
        if (clip is null) Log.Error("Unable To Play " + path);
        Src.Clip = clip;
        Src.Play();
    }

    /// <summary>The packaged path the file name stands for.</summary>
    public string ResourcePath()
    {
        string name = FileName ?? "";
        if (name.StartsWith('/')) return name[1..];
        string folder = Parent?.Folder ?? "";
        return folder.Length > 0 ? folder + "/" + name : name;
    }

    public override void OnUpdate()
    {
        if (Src is not null && Src.IsPlaying) return;
        RemoveSource();
        Finished();
    }

    public override void Skip()
    {
        Src?.Stop();
        RemoveSource();
        Finished();
    }

    public override void Cleanup() => RemoveSource();

    private void RemoveSource()
    {
        if (Created) EngineObject.Destroy(Src);
        Created = false;
    }
}
