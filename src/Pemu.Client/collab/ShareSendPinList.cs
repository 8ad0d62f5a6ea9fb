using Pemu.Client.Shell;

namespace Pemu.Client.Collab;

/// <summary>Sends the pin list to another user, who adds its pins to their own list on acceptance.</summary>
public sealed class ShareSendPinList : ShareHandler
{
    /// <summary>Most pins one received list may add.</summary>
    public const int MaxSharedPins = 50;

    /// <summary>The tab bar that brings the pin panel up.</summary>
    public ToggleSet? ARC;

    /// <summary>The pin list sent and added to; the published panel when unset.</summary>
    public PinList? Pins;

    public override string ShareCommand => "SENDPINLIST";
    public override string ShareName() => "Send Pin List";
    public override IShareType GetShareType() => IShareType.User;
    public override bool CloseOnAccept() => true;

    private PinList? Target => Pins.IsAlive() ? Pins : PinList.Instance.IsAlive() ? PinList.Instance : null;

    public override string GetPayload()
    {
        var list = Target?.Pins ?? new List<PinList.PinData>();
        string payload = "SENDPINLIST^" + PinForms.ToShare(list.Select(p => p.Entry with { Name = p.AssetName }));
        Log.Info("Sending Share List: " + payload);
        return payload;
    }

    public override string ActionName(string User, string Payload) => User + " is asking to send you a list of pins";

    /// <summary>An empty list, or one with at least one pin this client can keep.</summary>
    public override bool Accepts(string Payload) => string.IsNullOrEmpty(Payload) || Entries(Payload, false).Count > 0;

    public override void HandleShare(string Payload)
    {
        if (!Target.IsAlive() && ARC.IsAlive()) ARC!.ToggleTo(PinList.TabName);
        var target = Target;
        if (target is null)
        {
            Log.Warning("The received pins were not added: there is no pin list in this scene.");
            return;
        }
        foreach (var e in Entries(Payload, true)) target.Add(e.Name, e.Prop, e.Format, e.AssetID, e.Code, true);
    }

    /// <summary>The received pins that split into five fields and are safe to keep, at most <see cref="MaxSharedPins"/>.</summary>
    private static List<PinForms.Entry> Entries(string Payload, bool log)
    {
        var kept = new List<PinForms.Entry>();
        if (string.IsNullOrEmpty(Payload)) return kept;
        foreach (var part in Payload.Split(';'))
        {
            if (log) Log.Info(part);
            var f = part.Split(',');
            if (f.Length != 5) continue;
            var e = new PinForms.Entry(f[0], f[1], f[2], f[3], f[4]);
            if (!PinForms.IsSafe(e, out var reason))
            {
                if (log) Log.Warning("A received pin was skipped: " + reason + ".");
                continue;
            }
            if (kept.Count == MaxSharedPins)
            {
                if (log) Log.Warning("The received list holds more than " + MaxSharedPins + " pins; the rest were skipped.");
                break;
            }
            if (log)
            {
                Log.Info("Name: " + e.Name);
                Log.Info("Prop Name: " + e.Prop);
                Log.Info("Format: " + e.Format);
                Log.Info("AssetID: " + e.AssetID);
                Log.Info("Code: " + e.Code);
            }
            kept.Add(e);
        }
        return kept;
    }
}
