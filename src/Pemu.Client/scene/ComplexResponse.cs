using Pemu.Client.Server;

namespace Pemu.Client.Scene;

/// <summary>Never offered: a base for components that react when their conditions become true or false.</summary>
public abstract class ComplexResponse : Interaction, ISharedPropertyUser
{
    public bool WasActive;

    public override bool isReady() => false;

    public override void Interact(Interactor I) { }

    protected override void Start()
    {
        if (Conditions is not null)
            foreach (var c in Conditions) c.Prop = InteractionSystem.Depend(SceneObject, this, c.Variable);
        WasActive = ConditionsHold();
        StatusChanged(WasActive);
        Init();
    }

    public virtual void PropertyUpdated()
    {
        if (!Enabled) return;
        Log.Info("Subscribed Property Has Been Updated!");
        bool now = ConditionsHold();
        if (now && !WasActive) StatusChanged(true);
        else if (!now && WasActive) StatusChanged(false);
        WasActive = now;
    }

    public virtual void Init() { }

    public abstract void StatusChanged(bool f);

    /// <summary>The conditions as an ordinary interaction would judge them.</summary>
    protected bool ConditionsHold() => base.isReady();
}
