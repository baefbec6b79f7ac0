using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One row of the reward menu: the picture, the caption and, for an item with a level, the level badge.</summary>
public sealed class PanelRewardNode : Component
{
    public UiPicture? image;
    public UiText? labelDesc;
    public GameObject? panelUpgrade;
    public PanelUpgradeLevel? panelUpgradeLevel;

    public void SetReward(Reward reward)
    {
        if (image.IsAlive())
        {
            image!.Sprite = reward.sprite;
            // A row without a picture shows none rather than a blank tile.
            image.GameObject.SetActive(reward.sprite != null);
        }
        // Item names show in upper case, as on every screen of the game.
        if (labelDesc.IsAlive()) labelDesc!.Text = (reward.text ?? "").ToUpperInvariant();
        bool level = reward.rank != Reward.NoLevel;
        panelUpgrade?.SetActive(level);
        if (level) panelUpgradeLevel?.SetUpgradeLevel(reward.rank);
    }
}
