namespace Pemu.Engine;

/// <summary>Statics that scene code publishes (instances, caches) register their reset here; the test host runs them between tests.</summary>
public static class StaticResets
{
    private static readonly List<Action> s_Resets = new();

    public static void Register(Action reset)
    {
        lock (s_Resets) if (!s_Resets.Contains(reset)) s_Resets.Add(reset);
    }

    public static void RunAll()
    {
        Action[] all;
        lock (s_Resets) all = s_Resets.ToArray();
        foreach (var r in all)
        {
            try { r(); } catch (Exception ex) { Log.Exception(ex, "Static reset"); }
        }
    }
}
