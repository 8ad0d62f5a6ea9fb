using Pemu.App.Scene;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class OverlaySceneTests : EngineTestBase
{
    private static AR2DElement Element()
    {
        AppScene.Build(new ClientOptions());
        var tag = World.FindObjectsOfType<AR2DElement>(includeInactive: true);
        return Assert.Single(tag);
    }

    public static TheoryData<string, string[]> Panels => new()
    {
        { "Loading", ["Lock"] },
        { "Info", ["Heading", "FullName", "Lock", "Details", "Description", "Panel", "ScrollRegion", "Dashboard", "Map", "Bright", "Back", "Relationships", "Menu"] },
        { "Ident", ["Heading", "Location", "Description"] },
        { "Multiple", ["Button", "Text", "Details", "Panel", "ScrollRegion", "Back"] },
        { "LocationPointer", ["Heading", "FullName"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_has_the_children_its_builder_looks_up(string panel, string[] names)
    {
        var e = Element();
        var template = panel switch
        {
            "Loading" => e.Loading, "Info" => e.Info, "Ident" => e.Ident, "Multiple" => e.Multiple, _ => e.LocationPointer,
        };
        Assert.NotNull(template);
        Assert.False(template!.ActiveInHierarchy);
        foreach (var n in names) Assert.True(AR2DElement.GetTemplateObject(template, n) is not null, $"{panel} has no \"{n}\"");
        if (panel == "Loading") Assert.NotNull(AR2DElement.GetTemplateObject(template, "Lock")!.GetComponent<ToggleLoadingLock>());
    }

    [Fact]
    public void The_info_heading_stops_short_of_the_view_buttons_and_a_long_asset_name_fits_it()
    {
        var e = Element();
        e.Info!.SetActive(true);
        Host.Step();
        float[] Span(string name)
        {
            var c = new System.Numerics.Vector3[4];
            AR2DElement.GetTemplateObject(e.Info, name)!.RectTransform!.GetWorldCorners(c);
            return [c.Min(v => v.X), c.Max(v => v.X)];
        }
        Assert.True(Span("Heading")[1] <= Span("Menu")[0], $"the heading reaches {Span("Heading")[1]}, the Media button starts at {Span("Menu")[0]}");
        var heading = AR2DElement.GetTemplateObject(e.Info, "Heading")!.GetComponent<Text>()!;
        heading.Value = "Heat Exchanger E-501";
        heading.ResizeTextForBestFit = false;
        heading.FontSize = heading.ResizeTextMinSize;
        Assert.True(heading.PreferredWidth <= heading.RectTransform.Rect.Width, $"\"{heading.Value}\" needs {heading.PreferredWidth} at its smallest in {heading.RectTransform.Rect.Width}");
    }

    [Fact]
    public void Marker_and_error_panels_carry_their_texts_where_the_element_writes_them()
    {
        var e = Element();
        Assert.NotNull(e.Marker!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>());
        Assert.NotNull(e.Error!.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<Text>());
    }

    public static TheoryData<string, string[]> RowTemplates => new()
    {
        { "TAG", ["FieldName"] },
        { "COLLAPSESECTION", ["Text"] },
        { "ALERT", ["FieldName", "Origin", "URLButton"] },
        { "SECTION", ["Text"] },
        { "REFERENCESECTION", ["Text"] },
        { "MEASUREMENT", ["FieldName", "Value", "InfoButton", "PinButton"] },
        { "RANGE", ["FieldName", "Value", "InfoButton", "PinButton"] },
        { "STATE", ["FieldName", "Value", "InfoButton", "PinButton"] },
        { "ENUM", ["FieldName", "Value", "InfoButton", "PinButton"] },
        { "LOOKUP", ["FieldName", "Value", "PinButton"] },
        { "STATUS", ["FieldName", "Value", "BGImage", "FGImage", "PinButton"] },
        { "TEXT", ["Value"] },
        { "DETAIL", ["Value"] },
        { "IPADDRESS", ["Value"] },
        { "ASSETREF", ["RelTo", "RelDesc", "Button"] },
        { "URL", ["FieldName", "URLButton"] },
        { "FETCHPAGE", ["FieldName", "URLButton"] },
        { "STATUSPAGE", ["FieldName", "URLButton"] },
        { "WARNINGS", ["Indicator"] },
        { "RELATIONSHIP", ["Button", "RelDesc", "RelTo"] },
    };

    [Theory]
    [MemberData(nameof(RowTemplates))]
    public void Every_row_template_has_its_children_and_starts_hidden(string type, string[] names)
    {
        var e = Element();
        var row = e.Templates!.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name.ToUpperInvariant() == type);
        Assert.False(row.ActiveSelf);
        foreach (var n in names) Assert.True(AR2DElement.GetTemplateObject(row, n) is not null, $"{type} has no \"{n}\"");
    }

    [Fact]
    public void The_overlay_canvas_works_under_its_first_child_and_buttons_are_bound()
    {
        var e = Element();
        Assert.Equal("Working", OverlayScene.Canvas!.Transform.GetChild(0).SceneObject.Name);
        var dashboard = AR2DElement.GetTemplateObject(e.Info, "Dashboard")!;
        Assert.Equal(nameof(URLButton.OpenURL), dashboard.GetComponent<Button>()!.OnClick.PersistentCalls.Single().MethodName);
        var menu = AR2DElement.GetTemplateObject(e.Info, "Menu")!;
        Assert.Same(e.Info, menu.Transform.Parent!.Parent!.SceneObject);
        Assert.NotNull(e.ExternalTextureLoader);
        Assert.NotNull(e.Info!.GetComponent<IconList>()!.AlertObject);
        Assert.NotNull(e.Info.GetComponent<UIVerticalManager>());
    }

    [Fact]
    public void An_alert_row_shown_on_its_alarm_with_its_origin_line_pushes_the_rows_below_clear_of_it()
    {
        // The row slides in at one line, then grows for the origin line while the rows below are still sliding.
        var e = Element();
        SceneObject Template(string type) => e.Templates!.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name.ToUpperInvariant() == type);
        var details = new SceneObject("Details", OverlayScene.Canvas!.Transform, ui: true);
        var manager = details.AddComponent<UIVerticalManager>();
        SceneObject Row(string type, float y, bool shown)
        {
            var row = EngineObject.Instantiate(Template(type), details.Transform, worldPositionStays: false);
            row.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, y);
            row.SetActive(shown);
            manager.AddElement(row);
            return row;
        }
        var first = Row("ALERT", 0, true);
        AR2DElement.GetTemplateObject(first, "Origin")!.SetActive(false);
        var other = Row("ALERT", -35, false);
        AR2DElement.GetTemplateObject(other, "Origin")!.SetActive(true);
        var header = Row("SECTION", -35, true);
        manager.Initialise();
        Host.Step(2);

        manager.Show(other);
        Host.RunFor(1.5f);
        var rows = new[] { first, other, header }.Select(r => r.RectTransform!).ToArray();
        for (int i = 1; i < rows.Length; i++)
            Assert.True(rows[i].AnchoredPosition.Y <= rows[i - 1].AnchoredPosition.Y - rows[i - 1].Rect.Height + 0.5f,
                $"{rows[i].SceneObject.Name} at {rows[i].AnchoredPosition.Y} overlaps {rows[i - 1].SceneObject.Name} at {rows[i - 1].AnchoredPosition.Y}, {rows[i - 1].Rect.Height} high");
        Assert.Equal(OverlayScene.AlertRowFit.TwoLines, rows[1].Rect.Height);
    }

    [Theory]
    [InlineData("MEASUREMENT", "Pressure", "7.25 bar", OverlayScene.CaptionRowFit.OneLine)]
    [InlineData("MEASUREMENT", "Fire Main Pressure", AR2DElement.UnknownIsolation, OverlayScene.CaptionRowFit.TwoLines)]
    [InlineData("MEASUREMENT", "Discharge Pressure At The Far End Of The Line", "7.25 bar", OverlayScene.CaptionRowFit.TwoLines)]
    [InlineData("TEXT", null, "Cleaning Notes: Tube bundle cleaned 2024-11, gaskets renewed, next clean due in spring", 0)]
    public void A_row_grows_for_a_caption_or_value_that_needs_more_lines_and_its_texts_fit(string type, string? caption, string value, float height)
    {
        var e = Element();
        var template = e.Templates!.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == type);
        var row = EngineObject.Instantiate(template, OverlayScene.Canvas!.Transform, worldPositionStays: false);
        row.SetActive(true);
        if (caption is not null) AR2DElement.GetTemplateObject(row, "FieldName")!.GetComponent<Text>()!.Value = caption;
        AR2DElement.GetTemplateObject(row, "Value")!.GetComponent<Text>()!.Value = value;
        Host.Step(2);
        if (height > 0) Assert.Equal(height, row.RectTransform!.Rect.Height);
        else Assert.True(row.RectTransform!.Rect.Height > OverlayScene.RowHeight, "the text row kept one line");
        foreach (var name in caption is null ? ["Value"] : new[] { "FieldName", "Value" })
        {
            var t = AR2DElement.GetTemplateObject(row, name)!.GetComponent<Text>()!;
            Assert.True(t.PreferredHeight <= t.RectTransform.Rect.Height + 0.5f, $"{name} \"{t.Value}\" needs {t.PreferredHeight} in {t.RectTransform.Rect.Height}");
        }
    }
}
