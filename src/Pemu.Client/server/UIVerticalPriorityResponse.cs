using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>
/// Keeps its row on screen in the panel's stacked layout while the value is not "0" (an alarm, say), even inside
/// a collapsed section; "0" gives the row back to its normal visibility.
/// </summary>
public sealed class UIVerticalPriorityResponse : Behaviour, ISharedPropertyUser
{
    public string PropertyName = "";
    public SharedProperty? SP;
    public UIVerticalManager? Manager;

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
        try
        {
            if (SP.Value != "0")
            {
                Manager!.SetPriority(SceneObject, true);
                Manager.Show(SceneObject);
            }
            else Manager!.SetPriority(SceneObject, false);
        }
        catch (Exception ex)
        {
            // The layout may be gone with its panel; the row stays registered for the next change.
            Log.Warning("Priority of " + SceneObject.Name + " not changed: " + ex.Message);
        }
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(SP, this);
}
