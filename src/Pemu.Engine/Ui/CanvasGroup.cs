namespace Pemu.Engine.Ui;

/// <summary>Fades, disables or lets clicks through a whole subtree of UI.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets pointers pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignores the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined state of the groups on an object and above it: (alpha, interactable, blocks raycasts).</summary>
    public static (float alpha, bool interactable, bool blocks) Resolve(SceneObject o)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            foreach (var c in t.SceneObject.m_Components) // the list itself: no boxed enumerator per level
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop || t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas && canvas.IsRootCanvas) break;
        }
        return (alpha, interactable, blocks);
    }
}
