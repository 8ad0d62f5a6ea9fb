using Pemu.Client.Shell;
using Pemu.Engine.Platform;

namespace Pemu.Client.Tests.Shell;

public class EscapableTests : EngineTestBase
{
    private sealed class Closable(string name, List<string> log, bool unregister = true, bool fail = false) : EscapableAction
    {
        public void Escaped()
        {
            log.Add(name);
            if (unregister) Escapable.RemoveEscapable(this);
            if (fail) throw new InvalidOperationException("broken");
        }
    }

    private Escapable Stack(Escapable.EscapeOptions last = Escapable.EscapeOptions.none)
    {
        var e = new SceneObject("esc").AddComponent<Escapable>();
        e.OnLastEscape = last;
        Host.Step();
        return e;
    }

    private void Press(KeyCode key)
    {
        Host.Input.KeysHeld.Add(key);
        Host.Step(1, 0.01f);
        Host.Input.KeysHeld.Remove(key);
    }

    [Fact]
    public void Escape_closes_the_most_recent_registration_even_when_it_throws()
    {
        var esc = Stack();
        var log = new List<string>();
        Escapable.AddEscapable(new Closable("a", log));
        Escapable.AddEscapable(new Closable("b", log, unregister: false, fail: true));
        Escapable.Escape();
        Assert.Equal(new[] { "b" }, log);
        Assert.Single(esc.Actions);
        Escapable.Escape();
        Assert.Equal(new[] { "b", "a" }, log);
        Assert.Empty(esc.Actions);
    }

    [Fact]
    public void Registering_again_escapes_first_and_ends_on_top_once()
    {
        var esc = Stack();
        var log = new List<string>();
        var a = new Closable("a", log);
        Escapable.AddEscapable(a);
        Escapable.AddEscapable(new Closable("b", log));
        Escapable.AddEscapable(a);
        Assert.Equal(new[] { "a" }, log);
        Assert.Equal(2, esc.Actions.Count);
        Assert.Same(a, esc.Actions[^1]);
    }

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.2f, 2)]
    public void Key_presses_are_debounced(float gap, int escapes)
    {
        Stack();
        var log = new List<string>();
        for (int i = 0; i < 3; i++) Escapable.AddEscapable(new Closable("x" + i, log));
        Press(KeyCode.Escape);
        Host.RunFor(gap - 0.01f, 0.01f);
        Press(KeyCode.Backspace);
        Assert.Equal(escapes, log.Count);
    }

    [Fact]
    public void Backspace_typed_into_a_focused_field_does_not_escape()
    {
        Stack();
        var log = new List<string>();
        Escapable.AddEscapable(new Closable("panel", log));
        World.RegisterSystem("test-focused-field", FramePhase.Events, () => Input.ConsumeKey(KeyCode.Backspace));
        try { Press(KeyCode.Backspace); }
        finally { World.RegisterSystem("test-focused-field", FramePhase.Events, () => { }); }
        Assert.Empty(log);
    }

    [Fact]
    public void With_nothing_registered_quitting_is_asked_first_and_scenes_load_by_name()
    {
        var esc = Stack(Escapable.EscapeOptions.exitapplication);
        Escapable.Escape();
        Assert.False(Application.QuitRequested);
        Action? pending = null;
        Escapable.ConfirmQuit = yes => pending = yes;
        Escapable.Escape();
        Assert.False(Application.QuitRequested);
        pending!();
        Assert.True(Application.QuitRequested);

        bool loaded = false;
        World.RegisterScene("Lobby", () => loaded = true);
        esc.OnLastEscape = Escapable.EscapeOptions.gotoscene;
        esc.SceneName = "Lobby";
        Escapable.Escape();
        Assert.True(loaded);
    }

    [Theory]
    [InlineData(1920, 1080, 1792, 952)]
    [InlineData(2340, 1080, 2276, 952)]
    [InlineData(1080, 1920, 952, 1792)]
    public void The_back_button_sits_in_the_lower_right_corner(int w, int h, int x, int y)
    {
        var esc = Stack();
        Screen.SetSize(w, h);
        esc.EscButtonTexture = new Texture2D(128, 128);
        Assert.Null(esc.BackButtonRect());
        Escapable.AddEscapable(new Closable("a", new List<string>()));
        Assert.Equal(new Rect(x, y, 128, 128), esc.BackButtonRect());
    }
}
