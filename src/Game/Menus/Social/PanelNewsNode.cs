/*
 * Shows one news entry and switches between its teaser and its full text. SetNews stores the entry
 * and fills the card, and the click handlers do nothing to the card until that has happened.
 * Expanding grows the card and marks the entry read; collapsing restores the height and runs
 * SetNews again. The isExpanded flag picks the branch and is changed only by the expand handler.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One news card: title and teaser, the full text once expanded (which marks the entry read), a
/// badge while unread and an optional action link.
/// </summary>
public sealed class PanelNewsNode : Component
{
    public const float CollapsedHeight = 120f;
    /// <summary>
    /// Added to the full text's own height; the layout takes 54 of it for margins, leaving 26
    /// spare.
    /// </summary>
    public const float ExpandedPadding = 80f;
    public const string ReadMoreText = "Read more";
    public const string DoneText = "Done";

    public UiText? labelTitle;
    public UiText? labelTextSmall;
    public UiText? labelTextLong;
    public GameObject? panelButtonExpand;
    public UiText? labelButtonExpand;
    public GameObject? panelButtonAction;
    public UiText? labelButtonAction;
    public MenuNews? menuNews;
    public GameObject? newBadge;
    public UiPicture? imageLeft;
    public bool isExpanded;
    public GameEnginePlayerAccountTitleNewsEntry? news;

    /// <summary>
    /// Puts the teaser view back but leaves isExpanded, the card height and the expand caption
    /// alone, so the collapse branch sets those itself.
    /// </summary>
    public void SetNews(GameEnginePlayerAccountTitleNewsEntry entry)
    {
        news = entry;
        SetText(labelTitle, entry.Title);
        SetText(labelTextSmall, entry.TextSmall);
        SetText(labelTextLong, entry.TextLong);
        labelTextSmall?.GameObject.SetActive(true);
        labelTextLong?.GameObject.SetActive(false);
        newBadge?.SetActive(!entry.IsRead());
        // The label alone decides whether the button shows; the address is checked on the click.
        bool hasAction = !string.IsNullOrEmpty(entry.ActionLabel);
        panelButtonAction?.SetActive(hasAction);
        if (hasAction) SetText(labelButtonAction, entry.ActionLabel);
        // With no sprite, the picture set when the card was built stays.
        if (entry.sprite != null && imageLeft != null)
        {
            imageLeft.Sprite = NetworkPictures.SpriteFromImage(entry.sprite, true);
            imageLeft.Color = Color.White;
        }
    }

    static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text ?? "";
    }

    public void OnExpandClicked()
    {
        MenuActions.Click();
        if (news == null) return;
        if (!isExpanded)
        {
            isExpanded = true;
            labelTextLong?.GameObject.SetActive(true);
            labelTextSmall?.GameObject.SetActive(false);
            // A text 200 high gives a card of 280; without a long label the height is just the
            // padding, 80.
            SetPreferredHeight((labelTextLong?.PreferredHeight ?? 0f) + ExpandedPadding);
            news.MarkRead();
            SetText(labelButtonExpand, DoneText);
        }
        else
        {
            isExpanded = false;
            labelTextLong?.GameObject.SetActive(false);
            labelTextSmall?.GameObject.SetActive(true);
            SetPreferredHeight(CollapsedHeight);
            // Expanding does not touch the badge, so this second pass is what reads the entry's
            // read state again and updates it.
            SetNews(news);
            SetText(labelButtonExpand, ReadMoreText);
        }
    }

    void SetPreferredHeight(float height)
    {
        // Reuses the card's layout element if there is one, so repeated toggles do not stack
        // components.
        var element = GameObject.GetComponent<UiLayoutElement>() ?? GameObject.AddComponent<UiLayoutElement>();
        element.PreferredHeight = height;
        // The parent is marked dirty because a new height here also shifts the cards below; a card
        // without a parent skips this.
        GameObject.Transform.Parent?.GameObject.GetComponent<UiRect>()?.MarkDirty();
    }

    /// <summary>Opens the entry's address in the browser; the browser opens only http and https addresses.</summary>
    public void OnActionClicked()
    {
        if (news == null || string.IsNullOrEmpty(news.ActionURL)) return;
        MenuActions.Click();
        GameObject.Runtime.Platform.Browser.Open(news.ActionURL);
    }
}
