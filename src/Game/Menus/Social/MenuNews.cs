/*
 * Opening the menu destroys the old cards, then makes, parents and fills a new one per entry held
 * by PlayerAccount. The cards list drives both that cleanup and the choice between scroll view and
 * empty label. The builder has to set newsNodeTemplate beforehand, or no card is made.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The title news the backend publishes for this client, one card per eligible entry, rebuilt on every opening.</summary>
public class MenuNews : Menu
{
    public Menu? menuHanger;
    /// <summary>Makes one card; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelNewsNode>? newsNodeTemplate;
    public Transform? content;
    public UiText? labelNoNews;
    public GameObject? transformScrollView;

    public readonly List<PanelNewsNode> cards = new();

    public override void OnMenuOpening()
    {
        base.OnMenuOpening();
        foreach (var card in cards)
            if (card.IsAlive()) Destroy(card.GameObject);
        cards.Clear();
        SetNews();
    }

    /// <summary>
    /// Appends to cards without emptying it, so a caller must clear the list first or entries
    /// appear twice.
    /// </summary>
    public void SetNews()
    {
        var account = PlayerAccount.Instance;
        if (account != null && account.HasNews() > 0)
        {
            foreach (var entry in account.GetNews())
            {
                var card = newsNodeTemplate?.Invoke();
                // Without a card the loop ends; if none was made, the count stays 0 and the empty
                // label shows.
                if (card == null) break;
                if (content != null) card.Transform.SetParent(content, false);
                card.menuNews = this;
                card.SetNews(entry);
                cards.Add(card);
            }
        }
        labelNoNews?.GameObject.SetActive(cards.Count == 0);
        transformScrollView?.SetActive(cards.Count > 0);
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }
}
