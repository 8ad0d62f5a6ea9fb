using Pemu.Client.Server;
using Pemu.Engine.Animation;

namespace Pemu.Client.Scene;

/// <summary>Starts the clip of an interaction kind and tells when it has played to its end.</summary>
internal static class ClipWatch
{
    /// <summary>Plays the clip on the target from its start (forwards) or from its end (backwards).</summary>
    public static AnimationState Play(SceneObject target, AnimationClip? clip, bool fromEnd)
        => ClipPlayer.Play(target, clip, fromEnd ? 1f : 0f, fromEnd ? -1f : 1f);

    /// <summary>Plays the clip as it stands, without touching its time or speed.</summary>
    public static AnimationState PlayAsIs(SceneObject target, AnimationClip? clip)
    {
        if (clip is null) throw new InvalidOperationException(target.Name + ": no clip to play");
        var animation = ClipPlayer.AnimationOf(target, clip);
        animation.Play(clip.Name);
        return animation[clip.Name]!;
    }

    /// <summary>
    /// True once the clip's normalized time, having been above 0 since it started, is back at 0 or below. A clip
    /// that has stopped playing counts as finished too, so a clip of no length (or one stopped by someone else)
    /// never leaves its interaction running for good.
    /// </summary>
    public static bool Finished(AnimationState state, ref bool wasAnimating)
    {
        float t = state.NormalizedTime;
        if (t > 0) wasAnimating = true;
        else if (wasAnimating) return true;
        return !state.Enabled;
    }
}
