using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// Fades, disables or lets clicks through a whole subtree. Groups multiply down the hierarchy until
/// one ignores its parents; a group that is not interactable disables everything below it.
/// </summary>
public sealed class UiGroup : Component
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the object draws with: its groups' alphas multiplied.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        foreach (var g in Chain(go))
        {
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(GameObject go)
    {
        foreach (var g in Chain(go))
        {
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool AllowsRaycasts(GameObject go)
    {
        foreach (var g in Chain(go))
        {
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    static IEnumerable<UiGroup> Chain(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiGroup>() is { } g && g.IsActiveAndEnabled) yield return g;
    }
}

/// <summary>Clips the graphics below it (those that are maskable) to its rectangle, for drawing and for hit tests.</summary>
public sealed class UiMask : Component
{
    /// <summary>Whether a graphic on the mask's own object still draws.</summary>
    public bool ShowGraphic { get; set; } = true;
}
