using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One item of a trade line: its picture and name, or its currency amount, and its chance. When the
/// result is revealed it flashes (won, with a sound) or fades and vanishes (lost).
/// </summary>
public sealed class TradeCell : Component
{
    public const float FlashSeconds = 0.6f, VanishSeconds = 0.5f;
    public const string FlashState = "TradeCellFlash", VanishState = "TradeCellVanish";

    public UiText? labelWeight;
    public GameEnginePlayerAccountCurrencyLabelRepresentation? labelPrice;
    public UiPicture? imageWeapon, imageMech;
    /// <summary>The won item's class or kind, on the picture's corner.</summary>
    public UiPicture? imageKind;
    public UiText? textLower;
    public GameObject? panelLower;
    public UiPicture? imageBackground;
    public Color colorEven, colorOdd;
    public UiGroup? canvasGroup;
    public AudioClip? audioGot;

    public TradeItem? tradeItem;
    public PanelTradeContent? panelTradeContent;
    /// <summary>The cell was revealed as lost.</summary>
    public bool lose;
    /// <summary>The state playing now: <see cref="FlashState"/>, <see cref="VanishState"/> or none.</summary>
    public string? playing;

    float time;
    Color background;

    public void SetItem(TradeItem item, PanelTradeContent owner)
    {
        tradeItem = item;
        panelTradeContent = owner;
        lose = false;
        playing = null;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        background = (item.Line?.LineIndex ?? 0) % 2 == 1 ? colorOdd : colorEven;
        if (imageBackground != null) imageBackground.Color = background;
        Set(imageWeapon?.GameObject, false);
        Set(imageMech?.GameObject, false);
        Set(imageKind?.GameObject, false);
        Set(textLower?.GameObject, false);
        Set(labelPrice?.GameObject, false);
        Set(panelLower, false);
        Set(labelWeight?.GameObject, true);
        if (item.Miss)
        {
            Destroy(GameObject);
            return;
        }
        if (!string.IsNullOrEmpty(item.Currency))
        {
            Set(labelPrice?.GameObject, true);
            labelPrice?.SetVirtualCurrency(item.Currency, item.Amount);
        }
        if (!string.IsNullOrEmpty(item.Weapon) && !ShowItem(item.Weapon, imageWeapon)) return;
        if (!string.IsNullOrEmpty(item.Mech) && !ShowItem(item.Mech, imageMech)) return;
        int sum = item.Line?.SumWeight ?? 0;
        if (sum == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        if (labelWeight != null) labelWeight.Text = Chance(item.Weight, sum) + " %";
    }

    /// <summary>The item's share of its line in whole percent.</summary>
    public static int Chance(int weight, int sumWeight) => (int)Math.Round(100.0 / sumWeight * weight, MidpointRounding.AwayFromZero);

    bool ShowItem(string itemID, UiPicture? picture)
    {
        var definition = Items.Instance?.GetItemDefinitionByID(itemID);
        if (definition == null)
        {
            GameObject.SetActive(false);
            return false;
        }
        Set(panelLower, true);
        // An item without a picture of its own keeps the cell's drawn one of its kind.
        Set(picture?.GameObject, true);
        if (picture != null && ItemPictures.Of(definition) is { } sprite) picture.Sprite = sprite;
        if (imageKind != null && ItemIcons.For(definition) is { } icon)
        {
            imageKind.Sprite = icon;
            Set(imageKind.GameObject, true);
        }
        Set(textLower?.GameObject, true);
        if (textLower != null) textLower.Text = (definition.itemName ?? "").ToUpperInvariant();
        return true;
    }

    /// <summary>What the won item shows in the reward popup; none for an item of no kind.</summary>
    public Reward? BuildReward()
    {
        var item = tradeItem;
        if (item == null) return null;
        if (!string.IsNullOrEmpty(item.Currency)) return Reward.NewCurrencyReward(item.Amount, item.Currency);
        if (!string.IsNullOrEmpty(item.Weapon)) return Reward.NewWeaponReward(item.Weapon);
        if (!string.IsNullOrEmpty(item.Mech)) return Reward.NewMechReward(item.Mech);
        return null;
    }

    public void ShowGot()
    {
        playing = FlashState;
        time = 0f;
        PlayGotAudioClip();
    }

    public void ShowLose()
    {
        lose = true;
        playing = VanishState;
        time = 0f;
    }

    public void PlayGotAudioClip() => GameEngineAudio.Instance?.PlayOneShot(audioGot, true, 1f);

    /// <summary>The vanishing has ended: the content view accounts for the lost cell.</summary>
    public void VanishEnd()
    {
        playing = null;
        panelTradeContent?.AccountedTradeCell(this);
    }

    protected override void OnUpdate()
    {
        if (playing == null) return;
        time += GameObject.Runtime.Clock.Delta;
        float t = Math.Min(1f, time / (playing == FlashState ? FlashSeconds : VanishSeconds));
        if (playing == FlashState)
        {
            // Amber at once, back to the cell's own colour over the flash.
            if (imageBackground != null) imageBackground.Color = Color.Lerp(MenuStyle.Amber, background, t);
            if (t >= 1f) playing = null;
            return;
        }
        if (canvasGroup != null) canvasGroup.Alpha = 1f - t;
        if (t >= 1f) VanishEnd();
    }

    static void Set(GameObject? go, bool active) => go?.SetActive(active);
}
