namespace Pemu.Client.Server;

/// <summary>
/// The flags of the connection button's animator that the connection and the live-data client drive
/// ("Connected", "WantSubscription", "Subscribed", "Full" and the trigger "DataPulse"). A stand-in until the
/// engine's animator is wired to the button; a null reference means no button.
/// </summary>
public interface IAnimatorFlags
{
    void SetBool(string name, bool value);
    void SetTrigger(string name);
}
