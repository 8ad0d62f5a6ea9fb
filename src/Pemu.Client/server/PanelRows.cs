using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>The row lists of the server, site, search and recent-scan panels: copies of a hidden template.</summary>
public static class PanelRows
{
    /// <summary>Spacing of the server and site rows.</summary>
    public const float ListRowStep = 46f;
    /// <summary>Rows the server and site lists show without scrolling.</summary>
    public const int VisibleListRows = 4;

    /// <summary>Takes every child of <paramref name="parent"/> except <paramref name="keep"/> off the list (hidden now, destroyed at the frame's end).</summary>
    public static void Clear(Transform? parent, params SceneObject?[] keep)
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToArray())
        {
            var o = child.SceneObject;
            if (Array.IndexOf(keep, o) >= 0 || !o.IsAlive()) continue;
            o.SetActive(false);
            EngineObject.Destroy(o);
        }
    }

    /// <summary>The rows now listed under <paramref name="parent"/>: its shown children.</summary>
    public static IEnumerable<SceneObject> Shown(Transform? parent)
        => parent is null ? [] : parent.Children.Select(c => c.SceneObject).Where(o => o.IsAlive() && o.ActiveSelf);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, <paramref name="step"/> × <paramref name="index"/> units below it, shown.</summary>
    public static SceneObject Place(SceneObject template, Transform parent, int index, float step = ListRowStep)
    {
        var row = EngineObject.Instantiate(template, parent);
        var rt = row.RectTransform;
        var from = template.RectTransform;
        if (rt is not null && from is not null) rt.AnchoredPosition = from.AnchoredPosition - new Vector2(0, step * index);
        else row.Transform.LocalPosition = template.Transform.LocalPosition - new Vector3(0, step * index, 0);
        row.SetActive(true);
        return row;
    }

    /// <summary>
    /// Sizes the server and site lists' content for <paramref name="rows"/> rows: beyond the four that fit, the
    /// content grows by a row each and the view goes back to the top. Four or fewer leave it as it is.
    /// </summary>
    public static void FitList(SceneObject content, int rows)
    {
        if (rows <= VisibleListRows || content.RectTransform is not { } rt) return;
        rt.SizeDelta = new Vector2(0, (rows - VisibleListRows) * ListRowStep);
        var scroll = content.Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The label of a row: the UI text of its first child.</summary>
    public static Text? Label(SceneObject row)
        => row.Transform.ChildCount > 0 ? row.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;

    /// <summary>The first direct child of <paramref name="Base"/> named <paramref name="Name"/>; failing that, the same search below each child in turn.</summary>
    public static SceneObject? GetTemplateObject(SceneObject Base, string Name)
    {
        foreach (var c in Base.Transform.Children)
            if (c.SceneObject.Name == Name) return c.SceneObject;
        foreach (var c in Base.Transform.Children)
            if (GetTemplateObject(c.SceneObject, Name) is { } found) return found;
        return null;
    }
}
