/*
 * Carries out what the hangar's panels request: buying, deploying, selling, upgrading and
 * painting. Apart from painting, which only switches panels, a request goes through Run, which
 * calls one PlayerAccount operation and supplies its success, short-funds and error callbacks; the
 * success part then rebuilds rows, shows or hides panels and reschedules notifications where
 * needed. A sale takes two requests: the first fetches a price into quotedPrice and shows it, the
 * confirm sends the price back. DestroyAfterPlayed cleans up the weapon deploy effect.
 */
using Steelbay.Engine.Audio;
using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

// The hangar's operations: each asks the backend under the spinner, and its result comes back here
// with the model already refreshed. Short funds open the out-of-currency popup; an error only gives
// the hub back to the player.
public partial class MenuHanger
{
    /// <summary>Where the deploy effect plays relative to the mount point's marker.</summary>
    public static readonly Vector3 WeaponDeployOffset = new(0, 0, -0.6f);

    /// <summary>
    /// The selected bay's index, or -1 when nothing is selected or the selection is not a bay;
    /// callers must handle -1 before using it as an index.
    /// </summary>
    int SelectedSlotIndex => menuHangerScene?.hangerSlotSelected is HangerSlot bay ? bay.slotIndex : -1;

    /// <summary>Runs one account operation under the spinner; the three results hide it first.</summary>
    void Run(Action<PlayerAccount, Action, Action<string, int>, Action<GameEnginePlayerAccountErrorExecuteCloudScript>> start, Action onSuccess)
    {
        var account = Account;
        // Without an account nothing starts: no spinner appears and onSuccess is not called.
        if (account == null) return;
        ShowPurchasingSpinner();
        start(account,
            () =>
            {
                // Spinner and balances are settled before onSuccess, so the panels it opens
                // already find the new balances on display.
                HideSpinner();
                UpdateBalances();
                onSuccess();
            },
            (currency, price) =>
            {
                HideSpinner();
                ShowOutOfCurrency(currency, price);
            },
            _ => HideSpinner());
    }

    static void Reschedule() => Account?.RescheduleLocalPushNotifications();

    void Play(AudioClip? clip)
    {
        if (clip != null) GameEngineAudio.Instance?.PlayOneShot(clip, true, 1f);
    }

    // ---- slots and mechs ----

    public void OnGetSlotClicked(int slotIndex)
    {
        menuHangerScene?.SelectHangerSlot(slotIndex);
        // The tutorial step ends with the click itself, before the purchase has an answer; the
        // hint goes only if FinishStep accepts.
        if (Step == TeachManager.Step.PurchaseSecondHanger && Teach!.FinishStep(TeachManager.Step.PurchaseSecondHanger))
            HideBayHint(slotIndex);
        Click();
        Run((a, ok, funds, error) => a.PurchaseSlot(slotIndex, ok, funds, error), () => UpdateMechHangerNodes(slotIndex, false));
    }

    public void OnBuyMech(MechConfiguration mechConfiguration)
    {
        // The slot is read once, before the request, so the result lands in the bay that was
        // selected at the click even if the selection changes while the spinner runs.
        int slot = SelectedSlotIndex;
        if (slot < 0 || mechConfiguration == null) return;
        Run((a, ok, funds, error) => a.PurchaseMech(slot, mechConfiguration.MechItemID, ok, funds, error), () =>
        {
            if (Step == TeachManager.Step.PurchaseSecondMechDeploy && Teach!.FinishStep(TeachManager.Step.PurchaseSecondMechDeploy)) HideBayHint(slot);
            Play(audioClipBuyMech);
            // Back in the bay row first: the bay's deploy effect plays only where it is seen.
            OnShowHanger();
            UpdateMechHangerNodes(slot, true);
            Reschedule();
        });
    }

    public void OnUseMech(MechConfiguration mechConfiguration)
    {
        int slot = SelectedSlotIndex;
        if (slot < 0 || mechConfiguration == null) return;
        // UseMech takes no short-funds callback, so that argument is dropped; deploying an owned
        // mech ends in success or error only.
        Run((a, ok, _, error) => a.UseMech(slot, mechConfiguration.ItemInstanceID, ok, error), () =>
        {
            Play(audioClipUseMech);
            OnShowHanger();
            // As after a purchase, the bay row is shown first, so that the deploy effect of this
            // bay can be seen.
            UpdateMechHangerNodes(slot, true);
            Reschedule();
        });
    }

    void HideBayHint(int slotIndex)
    {
        // The index is checked against the row's nodes because the caller's slot number need not
        // have a node; without one there is no hint to hide.
        if (menuHangerScene != null && slotIndex >= 0 && slotIndex < menuHangerScene.hangerNodes.Count) menuHangerScene.hangerNodes[slotIndex].teachNode?.Hide();
    }

    // ---- weapons ----

    public void OnBuyWeapon(MechConfiguration mech, WeaponConfiguration weapon, MountPointIndicator indicator) =>
        Run((a, ok, funds, error) => a.PurchaseWeapon(HangerUpgradeable.Of(mech), HangerUpgradeable.Of(weapon), indicator, ok, funds, error), () =>
        {
            WeaponMounted(mech, indicator);
            Reschedule();
        });

    public void OnDeployWeapon(MechConfiguration mech, WeaponConfiguration weapon, MountPointIndicator indicator) =>
        Run((a, ok, funds, error) => a.DeployWeapon(HangerUpgradeable.Of(mech), HangerUpgradeable.Of(weapon), indicator, ok, funds, error), () =>
        {
            WeaponMounted(mech, indicator);
            UpdateVisability();
        });

    /// <summary>
    /// Shared ending of buying and deploying a weapon. The highlight reads the marker's position
    /// and does nothing once the marker is gone, so it runs before the rows rebuild the mech. Both
    /// rows are told, since the mech may stand in either.
    /// </summary>
    void WeaponMounted(MechConfiguration mech, MountPointIndicator indicator)
    {
        Play(audioClipBuyMech);
        HighlightWeaponMountpoint(indicator);
        panelWeaponOverview?.Hide();
        menuHangerScene?.Rebuild(mech);
        menuGetMechScene?.Rebuild(mech);
    }

    /// <summary>The deploy effect at the marker; it removes itself once it has played.</summary>
    public GameObject? HighlightWeaponMountpoint(MountPointIndicator? indicator)
    {
        // Returns null when no effect template is set, the marker is gone or nothing was
        // instantiated; otherwise the caller gets an object that will destroy itself.
        if (string.IsNullOrEmpty(templateWeaponDeploy) || !indicator.IsAlive()) return null;
        var effect = GameObject.Runtime.Templates.Instantiate(templateWeaponDeploy!, indicator!.Transform.Position + WeaponDeployOffset, Quaternion.Identity, null);
        if (effect != null) effect.AddComponent<DestroyAfterPlayed>();
        return effect;
    }

    // ---- sales ----

    public void OnSellMech(MechConfiguration mech) =>
        Run((a, ok, _, error) => a.OnCalculateMechSellPrice(HangerUpgradeable.Of(mech), price =>
        {
            // The price has to be stored before ok runs, because ok leads to the success part,
            // which takes no argument and reads quotedPrice.
            quotedPrice = price;
            ok();
        }, error), () =>
        {
            Set(panelUpgradeMech, false);
            panelSellMech?.Show(mech, quotedPrice);
            UpdateVisability();
        });

    /// <summary>
    /// The last price quoted for a mech or a weapon, shared by both sale requests and valid from
    /// the quote's callback until the next quote overwrites it.
    /// </summary>
    int quotedPrice;

    public void OnSellMechConfirm(MechConfiguration mech, int price)
    {
        // With no bay selected, -1 becomes 0; the index is used only if the bay row is active when
        // the answer comes.
        int slot = Math.Max(0, SelectedSlotIndex);
        Run((a, ok, _, error) => a.OnSellMech(HangerUpgradeable.Of(mech), price, ok, error), () =>
        {
            Play(audioClipBuyMech);
            Set(panelSellMech, false);
            // A sale from a bay refills the bay row. A sale from the warehouse refills that row,
            // staying on the inventory while mechs are left there and switching to the store when
            // the last one is gone.
            if (BayRowActive)
            {
                UpdateMechHangerNodes(slot, true);
                OnShowHanger();
            }
            else if (WarehouseRowActive) OnShowMechStore(Model?.HasInventoryMechs() ?? false);
            Reschedule();
        });
    }

    public void OnSellWeapon(MechConfiguration mech, WeaponConfiguration weapon, MountPointIndicator indicator, bool isDeployedWeapon) =>
        Run((a, ok, _, error) => a.OnCalculateWeaponSellPrice(HangerUpgradeable.Of(mech), HangerUpgradeable.Of(weapon), indicator, price =>
        {
            quotedPrice = price;
            ok();
        }, error), () => panelWeaponOverview?.ShowSell(mech, weapon, quotedPrice, isDeployedWeapon));

    public void OnSellWeaponConfirm(MechConfiguration mech, WeaponConfiguration weapon, MountPointIndicator indicator, bool isDeployedWeapon, int price) =>
        Run((a, ok, _, error) => a.OnSellWeapon(HangerUpgradeable.Of(mech), HangerUpgradeable.Of(weapon), indicator, price, ok, error), () =>
        {
            Play(audioClipBuyMech);
            // A deployed weapon leaves the mech, so the mech is rebuilt in both rows. A stored one
            // leaves the mech as it is: the overview goes back to its inventory while weapons for
            // this mount type remain, and otherwise closes.
            if (isDeployedWeapon)
            {
                panelWeaponOverview?.Hide();
                menuHangerScene?.Rebuild(mech);
                menuGetMechScene?.Rebuild(mech);
            }
            else if (Model?.HasInventoryWeapons(indicator.mountPointType) == true) panelWeaponOverview?.OnInventoryClicked();
            else panelWeaponOverview?.Hide();
            UpdateVisability();
            Reschedule();
        });

    // ---- upgrades ----

    public void OnUpgradeMech(MechConfiguration mech) =>
        Run((a, ok, funds, error) => a.UpgradeMech(HangerUpgradeable.Of(mech), ok, funds, error), () => MechUpgraded(mech));

    /// <summary>
    /// The two flags passed on are opposites: video true sends (true, false), video false sends
    /// (false, true), so exactly one is set.
    /// </summary>
    public void OnUpgradeMechDelivery(MechConfiguration mech, bool video) =>
        Run((a, ok, funds, error) => a.UpgradeMechDelivery(HangerUpgradeable.Of(mech), video, !video, ok, funds, error), () => MechUpgraded(mech));

    void MechUpgraded(MechConfiguration mech)
    {
        Play(audioClipUseMech);
        // The model in the bay row is updated before the panel is shown again for the same mech.
        menuHangerScene?.UpdateMechConfiguration(mech);
        // Shown again with the deploy or change button of the row it stands in.
        ReopenUpgrade(mech);
        UpdateVisability();
        Reschedule();
    }

    public void OnUpgradeWeapon(WeaponConfiguration weapon, MechConfiguration mech) =>
        Run((a, ok, funds, error) => a.UpgradeWeapon(HangerUpgradeable.Of(weapon), HangerUpgradeable.Of(mech), ok, funds, error), () =>
        {
            Play(audioClipUseMech);
            panelWeaponOverview?.Show(mech, weapon);
            Reschedule();
        });

    public void OnUpgradeWeaponDelivery(WeaponConfiguration weapon, MechConfiguration mech, bool video) =>
        Run((a, ok, funds, error) => a.UpgradeWeaponDelivery(HangerUpgradeable.Of(weapon), HangerUpgradeable.Of(mech), video, !video, ok, funds, error), () =>
        {
            Play(audioClipUseMech);
            // The tutorial step is reported only for this delivery upgrade, and before the
            // visibility refresh.
            Teach?.FinishStep(TeachManager.Step.UpgradeWeapon);
            UpdateVisability();
            panelWeaponOverview?.Show(mech, weapon);
            Reschedule();
        });

    // ---- paints ----

    public void OnPaintMech(MechConfiguration mech)
    {
        // No backend request here: the paint panel takes the place of the upgrade and sale panels
        // for the same mech.
        Set(panelUpgradeMech, false);
        Set(panelSellMech, false);
        panelPaintMech?.Show(mech);
        UpdateVisability();
    }
}

/// <summary>Removes an effect's object once every particle system on it has stopped.</summary>
public sealed class DestroyAfterPlayed : Component
{
    /// <summary>An effect that never reports its end still goes after this long.</summary>
    public float maxSeconds = 5f;
    /// <summary>
    /// Seconds since the component began updating, summed from the clock's frame deltas.
    /// </summary>
    float age;

    protected override void OnUpdate()
    {
        age += GameObject.Runtime.Clock.Delta;
        var systems = GameObject.GetComponentsInChildren<Engine.Particles.ParticleSystem>();
        bool playing = systems.Any(s => s.IsAlive() && s.IsPlaying);
        // The first 0.1 seconds do not count as finished, which gives the particle systems time to
        // start. At 0.016 seconds a frame, an effect that plays nothing, or has no systems at all,
        // goes on the seventh frame at 0.112. One that keeps playing goes at maxSeconds.
        if ((!playing && age > 0.1f) || age >= maxSeconds) Destroy(GameObject);
    }
}
