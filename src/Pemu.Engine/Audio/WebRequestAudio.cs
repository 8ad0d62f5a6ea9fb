using Pemu.Engine.Net;

namespace Pemu.Engine.Audio;

/// <summary>Audio bodies of web requests.</summary>
public static class WebRequestAudio
{
    /// <summary>The reply decoded as WAV or Ogg Vorbis, named after the URL's file; null (with a warning) when it is neither.</summary>
    public static AudioClip? GetAudioClip(this WebRequest request)
    {
        if (!request.IsDone || request.Bytes.Length == 0) return null;
        var name = Path.GetFileNameWithoutExtension(new Uri(request.Url, UriKind.RelativeOrAbsolute) is { IsAbsoluteUri: true } u ? u.AbsolutePath : request.Url);
        var clip = AudioClip.Decode(request.Bytes, name, out var error);
        if (clip is null) Log.Warning($"Audio from {request.Url} could not be decoded: {error}");
        return clip;
    }
}
