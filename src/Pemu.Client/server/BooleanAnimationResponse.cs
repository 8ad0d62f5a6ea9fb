using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>
/// Drives two flags of the object's animator from the value: <see cref="BooleanName"/> while it is "1",
/// <see cref="UnknownName"/> while the server has no data ("^"). Follows the value even while the object is inactive.
/// </summary>
public sealed class BooleanAnimationResponse : Behaviour, ISharedPropertyUser
{
    public string PropertyName = "";
    public SharedProperty? SP;
    public string BooleanName = "";
    public string UnknownName = "Unknown";

    private bool m_Reported;

    protected override void Start()
    {
        SP = ResponseBinding.Bind<SharedProperty>(this, this, PropertyName, true, ref m_Reported);
        PropertyUpdated();
    }

    protected override void Update()
    {
        if (SP is not null) return;
        SP = ResponseBinding.Bind<SharedProperty>(this, this, PropertyName, true, ref m_Reported);
        if (SP is not null) PropertyUpdated();
    }

    public void PropertyUpdated()
    {
        if (SP is null) return;
        var animator = GetComponent<Animator>() ?? throw new InvalidOperationException(SceneObject.Name + " has no animator for " + BooleanName);
        animator.SetBool(BooleanName, SP.Value == "1");
        animator.SetBool(UnknownName, SP.Value == "^");
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(SP, this);
}
