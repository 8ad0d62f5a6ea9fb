using Pemu.App.Scene;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class ShellSceneTests : EngineTestBase
{
    private static void Build() => AppScene.Build(new ClientOptions());

    [Fact]
    public void Every_name_the_shell_looks_up_exists()
    {
        Build();
        Host.Step();
        foreach (var (dialog, names) in new (SceneObject dialog, string[] names)[]
        {
            (ShellScene.ListMenu!.SceneObject, ["Heading", "StyleButton", "Name", "Content"]),
            (ShellScene.Confirm!.SceneObject, ["Heading"]),
            (ShellScene.TextEntry!.SceneObject, ["Heading", "Placeholder"]),
        })
            foreach (var n in names) Assert.True(dialog.FindDeep(n) is not null, $"{dialog.Name} has no \"{n}\"");
        Assert.NotNull(DrawOrder.Canvas(DrawOrder.Layer.SidePanels).Obj.FindDeep("SettingsPanel"));
        Assert.Contains(ShellScene.TabBar!.Toggles, t => t.Name == "Settings" && t.UIElement is not null && t.Img is not null);
    }

    [Fact]
    public void The_settings_tab_opens_and_closes_its_panel_through_the_button_binding()
    {
        Build();
        Host.Step();
        var tab = SceneObject.Find("Settings Tab")!.GetComponent<Button>()!;
        var panel = SceneObject.Find("SettingsPanel")!.GetComponent<UITransition>()!;
        tab.OnClick.Invoke();
        Assert.True(panel.IsOpen);
        Host.RunFor(0.5f);
        tab.OnClick.Invoke();
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Quitting_on_escape_asks_first()
    {
        Build();
        Host.Step();
        void Escape()
        {
            Host.Input.KeysHeld.Add(KeyCode.Escape);
            Host.Step();
            Host.Input.KeysHeld.Clear();
            Host.RunFor(0.2f);
        }
        // Without a server the connection panel is open: the first Escape closes it, the next asks.
        var connection = ServerPanelsScene.Current!.Connection;
        Assert.True(connection.IsOpen);
        Escape();
        Assert.False(connection.IsOpen);
        Assert.False(ShellScene.Confirm!.SceneObject.ActiveSelf);
        Escape();
        Assert.False(Application.QuitRequested);
        Assert.True(ShellScene.Confirm!.SceneObject.ActiveSelf);
        ShellScene.Confirm.Commit();
        Host.Step();
        Assert.True(Application.QuitRequested);
    }
}
