using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>A currency node: its label counts up to the amount while the reveal runs, with the particles of its currency.</summary>
public class GameEngineRewardPopupNodeCurrency : GameEngineRewardPopupNode
{
    public ParticleSystem? particleSystemCoin, particleSystemCash, particleSystemSpark;
    public string? currency = "CN";
    /// <summary>The share of the count shown: driven from 0 to 1 by the reveal, 1 once shown.</summary>
    public float factor;

    protected override void OnCreate()
    {
        base.OnCreate();
        animationEnded = false;
        particleSystemCoin?.Stop();
        particleSystemCash?.Stop();
        particleSystemSpark?.Stop();
    }

    public override void Set(Sprite? sprite, string? text, int count, string? currency, GameEngineItemDefinition? itemDefinition)
    {
        base.Set(sprite, text, count, null, itemDefinition);
        this.currency = currency;
        RefreshLabel();
    }

    protected override void OnUpdate()
    {
        if (!animationEnded) RefreshLabel();
    }

    public override void Show()
    {
        base.Show();
        factor = 1f;
        RefreshLabel();
    }

    /// <summary>The amount reached so far with the currency's name; the plural follows the whole amount.</summary>
    public void RefreshLabel()
    {
        long n = Math.Max(1L, (long)Math.Truncate(count * (double)factor));
        string ending;
        switch (currency)
        {
            case "CN":
                ending = " Coin" + (count >= 2 ? "s" : "");
                particleSystem = particleSystemCoin;
                break;
            case "CA":
                ending = " Cash";
                particleSystem = particleSystemCash;
                break;
            default:
                ending = string.IsNullOrEmpty(currency) ? " " : " " + currency;
                particleSystem = particleSystemSpark;
                break;
        }
        if (label != null) label.Text = n + ending;
    }
}
