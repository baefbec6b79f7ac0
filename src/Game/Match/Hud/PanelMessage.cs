using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One message toast: open for its life less the closing time, then it shrinks and fades, and goes.
/// A flash colour on the template makes the text start in it and blend to its own colour in a second.
/// The text is shown as it stands, never read as markup: names come from other players.
/// </summary>
public sealed class PanelMessage : Component
{
    public const float LineHeight = 26f, FontSize = 20f;

    public UiText? labelText;
    public string text = "";
    public float size = 1f;
    float storedTimeToLive = 7f;
    public float timeToLive { get => storedTimeToLive; set => storedTimeToLive = value; }
    public float timeToLiveLeft;
    public float closeTime = 0.5f;
    public Color flashColor = Color.Clear;
    public float flashTimer;
    public float alpha = 1f;
    public Color targetColor = Color.White;
    public UiGroup? canvasGroup;
    public UiRect? rectTransform;
    public UiLayoutElement? layoutElement;
    public float initialHeight;

    /// <summary>A toast as the HUD's template builds it: a right-aligned line in a layout slot.</summary>
    public static PanelMessage Create(Transform parent)
    {
        var node = Ui.Panel("PanelMessage").Layout(preferredHeight: LineHeight).Group();
        var label = MenuStyle.Label("Text", "", FontSize, Color.White, UiAlign.MiddleRight).Stretch();
        node.Add(label);
        node.GameObject.Transform.SetParent(parent, false);
        var toast = node.GameObject.AddComponent<PanelMessage>();
        toast.labelText = label.Get<UiText>();
        toast.layoutElement = node.Get<UiLayoutElement>();
        toast.layoutElement.MinHeight = LineHeight;
        toast.canvasGroup = node.Get<UiGroup>();
        toast.rectTransform = node.Rect;
        return toast;
    }

    public Color color
    {
        set
        {
            targetColor = value;
            if (labelText != null) labelText.Color = flashColor != Color.Clear ? flashColor : value;
        }
    }

    public void SetText(string text)
    {
        this.text = text;
        if (labelText != null) labelText.Text = text + " ";
    }

    protected override void OnStart()
    {
        if (labelText != null)
        {
            labelText.Text = text + " ";
            labelText.FontSize = (int)(size * labelText.FontSize);
        }
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
        if (layoutElement != null)
        {
            layoutElement.MinHeight = (int)(size * layoutElement.MinHeight);
            layoutElement.PreferredHeight = (int)(size * layoutElement.MinHeight);
            initialHeight = layoutElement.MinHeight;
        }
        if (rectTransform != null) rectTransform.SizeDelta = rectTransform.SizeDelta with { Y = size * rectTransform.SizeDelta.Y };
        timeToLiveLeft = timeToLive;
    }

    protected override void OnUpdate()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        timeToLiveLeft -= dt;
        if (timeToLiveLeft <= closeTime)
        {
            float t = closeTime > 0f ? Math.Clamp(timeToLiveLeft / closeTime, 0f, 1f) : 0f;
            if (layoutElement != null)
            {
                layoutElement.MinHeight = (int)(initialHeight * t);
                layoutElement.PreferredHeight = (int)(initialHeight * t);
            }
            if (rectTransform != null) rectTransform.SizeDelta = rectTransform.SizeDelta with { Y = initialHeight * t };
            if (canvasGroup != null) canvasGroup.Alpha = alpha * t;
        }
        if (timeToLiveLeft <= 0f)
        {
            Destroy(GameObject);
            return;
        }
        if (flashColor != Color.Clear && labelText != null)
        {
            flashTimer += dt;
            labelText.Color = Color.Lerp(flashColor, targetColor, Math.Clamp(flashTimer, 0f, 1f));
        }
    }
}
