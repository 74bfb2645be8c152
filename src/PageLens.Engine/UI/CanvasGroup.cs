namespace PageLens.Engine.UI;

/// <summary>Fades and gates a UI subtree: alpha multiplies down the tree, interactable and raycast blocking combine with parent groups.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer events pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops parent groups from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha of the groups above and on <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        foreach (var g in GroupsAbove(obj))
        {
            a *= g._alpha;
            if (g.IgnoreParentGroups)
            {
                break;
            }
        }
        return a;
    }

    public static bool AllowsInteraction(SceneObject obj)
    {
        foreach (var g in GroupsAbove(obj))
        {
            if (!g.Interactable)
            {
                return false;
            }

            if (g.IgnoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    public static bool AllowsRaycasts(SceneObject obj)
    {
        foreach (var g in GroupsAbove(obj))
        {
            if (!g.BlocksRaycasts)
            {
                return false;
            }

            if (g.IgnoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    private static IEnumerable<CanvasGroup> GroupsAbove(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    yield return g;
                }
            }
        }
    }
}
