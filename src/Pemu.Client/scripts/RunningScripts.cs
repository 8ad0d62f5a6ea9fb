namespace Pemu.Client.Scripts;

/// <summary>A list of steps with a skip-all; nothing in the system calls it.</summary>
public sealed class RunningScripts : Behaviour
{
    public List<ScriptStep> Running = new();
    public static RunningScripts? Instance;

    static RunningScripts() => StaticResets.Register(() => Instance = null);

    protected override void Start() => Instance = this;

    public static void AddScript(ScriptStep S) => Instance?.Running.Add(S);
    public static void RemoveScript(ScriptStep S) => Instance?.Running.Remove(S);

    public static void SkipAll()
    {
        var inst = Instance;
        if (inst is null) return;
        while (inst.Running.Count > 0)
        {
            var s = inst.Running[0];
            inst.Running.RemoveAt(0);
            s.Skip();
        }
    }
}
