using Pemu.Client.Shell;
using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>Sets the connection button's flags from the connection and the live data each time it is enabled.</summary>
public sealed class UpdateConnectionButtonProps : Behaviour
{
    protected override void OnEnable()
    {
        var srv = DataCore.Get<PEMUServer>();
        var animator = srv?.ButtonAnimator;
        if (srv is null || !animator.IsAlive()) return;
        animator!.SetBool("Connected", srv.Connected);
        switch (DataCore.Get<DynamicServerSource>()?.Stat)
        {
            case DynamicServerSource.Status.Waiting or DynamicServerSource.Status.Processing:
                animator.SetBool("WantSubscription", true);
                animator.SetBool("Subscribed", true);
                break;
            case DynamicServerSource.Status.Error:
                animator.SetBool("WantSubscription", true);
                animator.SetBool("Subscribed", false);
                break;
        }
    }
}
