/*
 * Lists a mech's paint jobs and runs previewing, buying and applying them. PanelPaintMech.Show
 * destroys the old nodes and builds a PanelPaintNode for each paint; a node passes its taps back
 * to the panel, which calls the account and repaints the hangar model. The account's callbacks end
 * in Rebuild, which draws the list again from the mech's data. A preview changes only the model,
 * never paintIndex, and UpdatePaint with -1 puts the model back to the applied paint.
 */
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The paint jobs of a mech: one node each, a tap previews an unbought paint on the model, buys it,
/// or applies a bought one at once. The two paint operations run from here.
/// </summary>
public sealed class PanelPaintMech : PanelHangar
{
    public MechConfiguration? mechConfiguration;
    public UiText? labelMechName;
    public Transform? contentRect;
    /// <summary>Makes one node under the list's content.</summary>
    public Func<Transform, PanelPaintNode?>? panelPaintNodeTemplate;
    public AudioClip? audioClipPaintApplied;

    public List<PanelPaintNode> nodes = new();

    public void Show(MechConfiguration mech)
    {
        GameObject.SetActive(true);
        mechConfiguration = mech;
        if (contentRect != null) GameEngineMisc.DestroyChildObjects(contentRect, true, false, false);
        nodes.Clear();
        var paints = mech.mechDefinition?.mechUpgradeDefinition.Paints ?? Array.Empty<MechPaintDefinition>();
        for (int i = 0; i < paints.Length; i++)
        {
            // A paint whose node can't be made is skipped, so a node's place in the list may
            // differ from its index; node.index is the paint's number in Paints and the one to
            // use.
            if (contentRect == null || panelPaintNodeTemplate?.Invoke(contentRect) is not { } node) continue;
            node.panelPaintMech = this;
            node.Set(i, paints[i], mech);
            nodes.Add(node);
        }
        Write(labelMechName, mech.mechDefinition?.itemName ?? "");
    }

    public void Rebuild()
    {
        if (mechConfiguration != null) Show(mechConfiguration);
    }

    /// <summary>
    /// Null when the mech has no live model in the hangar; callers then skip the repaint and go on
    /// with the data.
    /// </summary>
    static MechHanger? Model(MechConfiguration mech) => mech.mechHanger.IsAlive() ? mech.mechHanger!.GetComponent<MechHanger>() : null;

    public void OnNodePreviewClicked(PanelPaintNode node)
    {
        // A bought paint is handed on before Click, since OnNodeClicked plays the sound itself and
        // would double it.
        if (node.IsPurchased(node.mechPaintDefinition))
        {
            OnNodeClicked(node);
            return;
        }
        Click();
        if (node.mechConfiguration != null) Model(node.mechConfiguration)?.UpdatePaint(node.mechConfiguration, node.index);
    }

    public void OnNodeClicked(PanelPaintNode node)
    {
        Click();
        var mech = node.mechConfiguration;
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (mech == null || account == null) return;
        if (node.IsPurchased(node.mechPaintDefinition))
        {
            // The change is shown at once, before the account is called: the rebuilt list reads
            // paintIndex to pick the node marked "ACTIVE", so it must be set first.
            mech.paintIndex = node.index;
            Model(mech)?.UpdatePaint(mech, -1);
            Show(mech);
            account.ApplyPaint(HangerUpgradeable.Of(mech), node.index, null, _ => Rebuild());
            return;
        }
        // The spinner stays up until one of the three callbacks below hides it; each must do so,
        // or it would remain after the purchase has ended.
        menuHanger?.ShowPurchasingSpinner();
        account.PurchasePaint(HangerUpgradeable.Of(mech), new Paint(node), () =>
        {
            menuHanger?.HideSpinner();
            Model(mech)?.UpdatePaint(mech, -1);
            if (audioClipPaintApplied != null) GameEngineAudio.Instance?.PlayOneShot(audioClipPaintApplied, true, 1f);
            Rebuild();
        }, (currency, price) =>
        {
            menuHanger?.ShowOutOfCurrency(currency, price);
            menuHanger?.HideSpinner();
            Rebuild();
        }, _ =>
        {
            menuHanger?.HideSpinner();
            Rebuild();
        });
    }

    /// <summary>A closed list leaves the model in its applied paint, ending any preview.</summary>
    protected override void OnDisabled()
    {
        if (mechConfiguration != null) Model(mechConfiguration)?.UpdatePaint(mechConfiguration, -1);
    }

    /// <summary>
    /// Hands the node's paint to the account; the values are read from the node at each access,
    /// with an empty text or 0 when it has no paint.
    /// </summary>
    sealed class Paint(PanelPaintNode node) : IPlayerAccountPaint
    {
        public int index => node.index;
        public string Name => node.mechPaintDefinition?.Name ?? "";
        public string VC => node.mechPaintDefinition?.VC ?? "";
        public int Amount => node.mechPaintDefinition?.Amount ?? 0;
    }
}

/// <summary>
/// One paint job in the list: its colours (base, trim, stripe) as swatches, its name, price or state
/// ("USE", "ACTIVE"), tinted by whether it is bought.
/// </summary>
public sealed class PanelPaintNode : Component
{
    public PanelPaintMech? panelPaintMech;
    public int index;
    public MechConfiguration? mechConfiguration;
    public MechPaintDefinition? mechPaintDefinition;
    public UiPicture? button;
    public UiText? labelName, labelPrice, labelText;
    /// <summary>Base, trim and stripe, in that order; hidden for a mech whose look is unknown.</summary>
    public UiPicture?[] swatches = Array.Empty<UiPicture?>();
    public Color colorPurchasable = MenuStyle.Panel, colorPurchased = MenuStyle.Edge;

    public void Set(int index_, MechPaintDefinition paint, MechConfiguration mech)
    {
        // The fields come first, as IsPurchased below reads index and mechConfiguration.
        index = index_;
        mechPaintDefinition = paint;
        mechConfiguration = mech;
        if (labelName.IsAlive()) labelName!.Text = paint.Name;
        ShowSwatches(mech.mechDefinition is { } type ? CombatTemplates.Data?.PaintOf(type.itemID, index_) : null);
        if (labelPrice.IsAlive())
        {
            PriceTag.Show(labelPrice, paint.Amount, paint.VC);
            labelPrice!.GameObject.SetActive(true);
        }
        labelText?.GameObject.SetActive(false);
        bool bought = IsPurchased(paint);
        if (button.IsAlive()) button!.Color = bought ? colorPurchased : colorPurchasable;
        if (!bought) return;
        // The price was switched on above without regard to ownership; a bought paint now swaps it
        // for its state.
        labelPrice?.GameObject.SetActive(false);
        if (!labelText.IsAlive()) return;
        labelText!.Text = index == mech.paintIndex ? "ACTIVE" : "USE";
        labelText.GameObject.SetActive(true);
    }

    void ShowSwatches(PaintScheme? scheme)
    {
        string?[] colours = [scheme?.Base, scheme?.Trim, scheme?.Stripe];
        for (int i = 0; i < swatches.Length; i++)
        {
            if (!swatches[i].IsAlive()) continue;
            // Swatches match colours by position, so one past the third has no colour and is
            // hidden.
            bool known = scheme != null && i < colours.Length;
            swatches[i]!.GameObject.SetActive(known);
            if (known) swatches[i]!.Color = CombatTemplateData.ColorOf(colours[i]!);
        }
    }

    /// <summary>
    /// A paint with Amount 0 is free and counts as bought without being in purchasedPaints.
    /// </summary>
    public bool IsPurchased(MechPaintDefinition? paint) =>
        paint != null && (paint.Amount == 0 || (mechConfiguration?.purchasedPaints?.Contains(index) ?? false));

    public void OnPreviewClicked() => panelPaintMech?.OnNodePreviewClicked(this);
    public void OnClicked() => panelPaintMech?.OnNodeClicked(this);
}
