using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The player's personal offers, one card each, rebuilt on every opening from the offers the
/// backend posted; after a purchase the cards are refreshed from the account. BACK shows the hub.
/// </summary>
public class MenuOffer : Menu
{
    /// <summary>How long the self-play driver looks at the offers before it goes back.</summary>
    public const float AutoplayBackDelay = 1f;

    public Menu? menuHanger;
    public MenuReward? menuReward;
    public MenuOutOfCoinsPopup? menuOutOfCoinsPopup;
    /// <summary>Makes one card; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelOfferNode>? templateOfferNode;
    public Transform? content;
    public UiText? labelNoOffers;
    public GameObject? transformScrollView;

    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    /// <summary>The cards shown now, in order.</summary>
    public IEnumerable<PanelOfferNode> Cards =>
        content == null ? [] : content.Children.Select(c => c.GameObject.GetComponent<PanelOfferNode>()).OfType<PanelOfferNode>();

    public override void OnMenuOpening()
    {
        base.OnMenuOpening();
        if (content != null)
            foreach (var child in content.Children.ToList())
            {
                // Out of the list at once, so the new cards are the only ones in it.
                child.SetParent(null, false);
                Destroy(child.GameObject);
            }
        SetOffers();
    }

    public override void OnMenuOpened()
    {
        Account?.MarkOfferShowTime();
        if (Autoplay.Instance?.isAutoplayActive ?? false) Invoke(nameof(OnBackClicked), AutoplayBackDelay);
        base.OnMenuOpened();
    }

    public override void OnMenuClose() => base.OnMenuClose();
    public override void OnMenuClosed() => base.OnMenuClosed();

    /// <summary>One card per eligible offer, in the account's order; the empty line or the list shows.</summary>
    public void SetOffers()
    {
        int cards = 0;
        foreach (var offer in Account?.Offers ?? new List<Offer>())
        {
            if (!offer.IsEgliable()) continue;
            var card = templateOfferNode?.Invoke();
            if (card == null) break;
            if (content != null) card.Transform.SetParent(content, false);
            card.menuOffer = this;
            card.SetOffer(offer);
            cards++;
        }
        labelNoOffers?.GameObject.SetActive(cards == 0);
        transformScrollView?.SetActive(cards > 0);
    }

    /// <summary>Each card takes its offer's fresh record; a card whose offer has gone is removed. Eligibility is not asked again.</summary>
    public void UpdateOffers()
    {
        foreach (var card in Cards.ToList())
        {
            var offer = card.offer == null ? null : Account?.GetOffer(card.offer.Name);
            if (offer != null) card.UpdateOffer(offer);
            else
            {
                card.Transform.SetParent(null, false);
                Destroy(card.GameObject);
            }
        }
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }
}
