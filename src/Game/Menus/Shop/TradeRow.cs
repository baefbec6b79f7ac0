using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A row of a trade's cells, or the spacer between two rows; it fades out and leaves the list when it vanishes.</summary>
public sealed class TradeRow : Component
{
    public const float VanishSeconds = 0.3f;

    /// <summary>The name of the row's vanishing; the row plays it itself.</summary>
    public string animationVanish = "TradeRowVanish";
    public bool isSpacing;
    /// <summary>The row has vanished (or is vanishing).</summary>
    public bool empty;
    public UiGroup? canvasGroup;

    float vanishing = -1f;

    public void Vanish()
    {
        if (empty) return;
        empty = true;
        vanishing = 0f;
    }

    protected override void OnUpdate()
    {
        if (vanishing < 0f) return;
        vanishing += GameObject.Runtime.Clock.Delta;
        if (canvasGroup != null) canvasGroup.Alpha = 1f - Math.Min(1f, vanishing / VanishSeconds);
        if (vanishing < VanishSeconds) return;
        vanishing = -1f;
        GameObject.SetActive(false);
    }
}
