using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts.Commands;

/// <summary>
/// A DataCore with the caption panel, the site scene's root "Dynamic Object Base", a clock of 0.05 s frames, and
/// helpers to run a procedure body and step it to its end.
/// </summary>
public abstract class CommandTestBase : EngineTestBase
{
    protected readonly PanelFixture Fx;
    protected readonly SceneObject SceneRoot;

    protected CommandTestBase()
    {
        TestSteps.Ensure();
        Fx = new PanelFixture();
        SceneRoot = new SceneObject("Dynamic Object Base");
        Host.FrameSeconds = 0.05f;
        Host.Step();
    }

    protected ScriptSystem2 Run(string body) => ScriptSystem2.Run(null, "<procedure>" + body + "</procedure>", "", "", -1)!;

    /// <summary>An object under the scene root (or under <paramref name="parent"/>).</summary>
    protected SceneObject Add(string name, SceneObject? parent = null, bool active = true)
        => new(name, (parent ?? SceneRoot).Transform, active: active);

    /// <summary>Steps until the procedure has ended, at most ten seconds of clock; the seconds it took.</summary>
    protected float SecondsUntilEnd(ScriptSystem2 e, Action<float>? each = null)
    {
        float start = Time.Now;
        while (e.Playing && Time.Now - start < 10f)
        {
            Host.Step();
            each?.Invoke(Time.Now - start);
        }
        Assert.False(e.Playing, "the procedure did not end");
        return Time.Now - start;
    }

    protected bool Failed(string step) => LogLines.Any(l => l.Text.StartsWith("Trouble Running Script: " + step + ": ", StringComparison.Ordinal));
}
