using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// The connection button's look, driven by the connection's and the live data's flags: grey while not connected,
/// blue when connected with nothing to subscribe, amber while a subscription is wanted, green while subscribed,
/// red when the live-data service is full; each batch of live values flashes it briefly.
/// </summary>
[Serializable]
public sealed class ConnectionButtonController : AnimatorController
{
    public static readonly Color Offline = new(0.45f, 0.47f, 0.5f, 1f);
    public static readonly Color Idle = new(0.15f, 0.45f, 0.8f, 1f);
    public static readonly Color Wanted = new(0.9f, 0.65f, 0.1f, 1f);
    public static readonly Color Live = new(0.15f, 0.65f, 0.3f, 1f);
    public static readonly Color Refused = new(0.8f, 0.2f, 0.2f, 1f);

    /// <summary>Seconds a data pulse brightens the button.</summary>
    public float PulseSeconds = 0.25f;

    private float m_Pulse;
    private string m_State = "";

    private static readonly (string, AnimatorParameterType)[] s_Parameters =
    [
        ("Connected", AnimatorParameterType.Bool), ("WantSubscription", AnimatorParameterType.Bool),
        ("Subscribed", AnimatorParameterType.Bool), ("Full", AnimatorParameterType.Bool), ("DataPulse", AnimatorParameterType.Trigger),
    ];

    public override IReadOnlyList<(string Name, AnimatorParameterType Type)> Parameters => s_Parameters;
    public override string CurrentState => m_State;

    /// <summary>The state the flags name: Offline, Idle, Wanted, Live or Refused.</summary>
    public static string StateOf(Animator a)
        => !a.GetBool("Connected") ? "Offline"
            : a.GetBool("Full") ? "Refused"
            : a.GetBool("Subscribed") ? "Live"
            : a.GetBool("WantSubscription") ? "Wanted"
            : "Idle";

    protected override void Step(Animator animator, float deltaTime)
    {
        if (animator.ConsumeTrigger("DataPulse")) m_Pulse = PulseSeconds;
        else m_Pulse = MathF.Max(0, m_Pulse - deltaTime);
        m_State = StateOf(animator);
        var colour = m_State switch
        {
            "Offline" => Offline,
            "Refused" => Refused,
            "Live" => Live,
            "Wanted" => Wanted,
            _ => Idle,
        };
        if (m_Pulse > 0) colour = Color.Lerp(colour, Color.White, 0.35f * m_Pulse / PulseSeconds);
        if (animator.GetComponent<Image>() is { } image) image.Color = colour;
    }
}
