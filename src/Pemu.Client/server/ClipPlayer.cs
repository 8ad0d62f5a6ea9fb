using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>Plays a clip by name on an object's animation component, from a set place at a set speed.</summary>
internal static class ClipPlayer
{
    /// <summary>The object's animation component, given the clip when it does not know it yet.</summary>
    public static Animation AnimationOf(SceneObject target, AnimationClip clip)
    {
        var animation = target.GetComponent<Animation>() ?? throw new InvalidOperationException(target.Name + " has no animation component for " + clip.Name);
        if (animation[clip.Name] is null) animation.AddClip(clip);
        return animation;
    }

    /// <summary>Plays the clip and sets its normalized time and speed (a negative speed plays it backwards).</summary>
    public static AnimationState Play(SceneObject target, AnimationClip? clip, float normalizedTime, float speed)
    {
        if (clip is null) throw new InvalidOperationException(target.Name + ": no clip to play");
        var animation = AnimationOf(target, clip);
        animation.Play(clip.Name);
        var state = animation[clip.Name]!;
        state.NormalizedTime = normalizedTime;
        state.Speed = speed;
        return state;
    }
}
