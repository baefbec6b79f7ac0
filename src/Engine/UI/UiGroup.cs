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
        for (Transform? t = go.Transform; NextGroup(ref t) is { } g;)
        {
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(GameObject go)
    {
        for (Transform? t = go.Transform; NextGroup(ref t) is { } g;)
        {
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool AllowsRaycasts(GameObject go)
    {
        for (Transform? t = go.Transform; NextGroup(ref t) is { } g;)
        {
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    // The nearest enabled group at or above t, with t moved past it. A loop rather than an iterator:
    // every canvas asks this every frame, and an iterator would be an allocation each time.
    static UiGroup? NextGroup(ref Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiGroup>() is { } g && g.IsActiveAndEnabled)
            {
                t = t.Parent;
                return g;
            }
        }
        return null;
    }
}

/// <summary>Clips the graphics below it (those that are maskable) to its rectangle, for drawing and for hit tests.</summary>
public sealed class UiMask : Component
{
    /// <summary>Whether a graphic on the mask's own object still draws.</summary>
    public bool ShowGraphic { get; set; } = true;
}
