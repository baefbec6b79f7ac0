using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One attribute row of a shop tile; the base shows nothing.</summary>
public class GameEngineShopItemPanelAttribute : Component
{
    public GameEngineItemAttribute? attribute_;
    public GameEngineItemDefinition? itemDefinition_;

    public virtual void SetAttribute(GameEngineItemAttribute attribute, GameEngineItemDefinition itemDefinition)
    {
        attribute_ = attribute;
        itemDefinition_ = itemDefinition;
    }

    public virtual void UpdateValue() { }
}

/// <summary>An attribute as a named bar, filled by where the value lies in its category's range.</summary>
public class GameEngineShopItemPanelAttributeBar : GameEngineShopItemPanelAttribute
{
    /// <summary>The share of the frame an attribute at its category's minimum still fills, in percent.</summary>
    public const double MinimumFillPercent = 15;

    public UiText? label;
    public UiRect? rectFrame, rectFill;

    public override void SetAttribute(GameEngineItemAttribute attribute, GameEngineItemDefinition itemDefinition)
    {
        base.SetAttribute(attribute, itemDefinition);
        if (label != null) label.Text = (attribute?.name ?? "").ToUpperInvariant();
    }

    public override void UpdateValue()
    {
        if (itemDefinition_ == null || attribute_ == null || !Items.Instantiated() || Items.Instance is not { } registry) return;
        registry.GetMinMaxForItemAndAttribute(itemDefinition_, attribute_, out float min, out float max);
        if (rectFrame != null && rectFill != null) UpdateGraph(min, max, attribute_.value, rectFrame, rectFill);
    }

    /// <summary>
    /// The fill's width: the value placed linearly (unclamped) between the minimum fill at the range's
    /// minimum and the frame's width at its maximum. A range not known (min above max) shows the
    /// minimum fill, an empty one (min equal to max) the full frame: the only value is the best there is.
    /// </summary>
    public static void UpdateGraph(float min, float max, float v, UiRect frame, UiRect fill)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(fill);
        fill.SetSizeWithCurrentAnchors(UiRect.Axis.Horizontal, FillWidth(min, max, v, frame.Width));
    }

    public static float FillWidth(float min, float max, float v, float frameWidth)
    {
        float outputMin = (int)(frameWidth / 100.0 * MinimumFillPercent);
        if (min > max) return outputMin;
        if (min == max) return frameWidth;
        return GameEngineMath.ScaleValueWithSource(v * 100f, min * 100f, max * 100f, outputMin, frameWidth);
    }
}

/// <summary>Sits on a bar's fill or frame and redraws the bar whenever that rectangle changes size.</summary>
public class GameEngineShopItemPanelAttributeFill : Component
{
    public GameEngineShopItemPanelAttribute? attribute;
    UiRect? rect;

    protected override void OnEnabled()
    {
        rect = GetComponent<UiRect>();
        if (rect != null) rect.SizeChanged += OnSizeChanged;
    }

    protected override void OnDisabled()
    {
        if (rect != null) rect.SizeChanged -= OnSizeChanged;
        rect = null;
    }

    void OnSizeChanged(UiRect _) => attribute?.UpdateValue();
}
