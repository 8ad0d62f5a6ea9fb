using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>The map viewer's look: the bool "Closed" fades the viewer's canvas group out, its absence fades it in.</summary>
[Serializable]
public sealed class MapFadeController : AnimatorController
{
    public const string Closed = "Closed";

    /// <summary>Seconds for a whole fade.</summary>
    public float Seconds = 0.3f;

    private static readonly (string, AnimatorParameterType)[] s_Parameters = [(Closed, AnimatorParameterType.Bool)];
    public override IReadOnlyList<(string Name, AnimatorParameterType Type)> Parameters => s_Parameters;

    protected override void Step(Animator animator, float deltaTime)
    {
        var group = animator.SceneObject.GetComponent<CanvasGroup>();
        if (group is null) return;
        bool closed = animator.GetBool(Closed);
        group.Alpha = Mathf.MoveTowards(group.Alpha, closed ? 0f : 1f, deltaTime / MathF.Max(Seconds, 0.001f));
        group.BlocksRaycasts = !closed;
    }
}
