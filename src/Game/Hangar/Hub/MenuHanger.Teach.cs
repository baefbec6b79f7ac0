/*
 * Shows the tutorial marker that fits the player's current step and finishes steps whose goal is
 * already met. UpdateTeachStep reads the step from the TeachManager, tests it against the rank,
 * the bays or the weapons, and either shows a marker and stops or finishes the step and tests the
 * next. UpdateVisability calls it last, after hiding the hub's own markers, so each layout pass
 * sets them afresh.
 */
namespace Steelbay.Game;

// The tutorial's hints on the hub: the battle, back and progress buttons, a bay and a mount point.
public partial class MenuHanger
{
    /// <summary>The hub's tutorial hints; a finished step lets the next one be looked at in the same pass.</summary>
    public void UpdateTeachStep()
    {
        var teach = Teach;
        if (teach == null) return;
        // Bounds the chain of finished steps: if FinishStep left currentStep unchanged, an open
        // loop would spin forever, while this one gives up after 16 rounds.
        for (int guard = 0; guard < 16; guard++)
        {
            var step = teach.currentStep;
            switch (step)
            {
                case TeachManager.Step.FirstBattle:
                    if (PlayerRank < 2)
                    {
                        teachNodeStartBattle?.Show();
                        return;
                    }
                    teach.FinishStep(step);
                    continue;
                case TeachManager.Step.GoToProgress:
                case TeachManager.Step.CollectFirstProgress:
                    // Both progress steps end together once the rank 2 reward is not collectable.
                    // Missing account data counts as that too, because null == true is false.
                    if (Account?.userProfile?.userReadOnlyData?.IsRewardCollectableForRank(2, false) == true)
                    {
                        teachNodeProgress?.Show();
                        return;
                    }
                    teach.FinishStep(TeachManager.Step.GoToProgress);
                    teach.FinishStep(TeachManager.Step.CollectFirstProgress);
                    continue;
                case TeachManager.Step.PurchaseSecondHanger:
                    // The bay steps wait, unfinished and without a hint, while the bay row is
                    // hidden. Slot 1 is the second bay, counting from zero.
                    if (!BayRowActive) return;
                    menuHangerScene!.ShowPanels();
                    if (SlotAt(1)?.slotPurchased == true)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowBayHint(1);
                    return;
                case TeachManager.Step.PurchaseSecondMechDeploy:
                    if (!BayRowActive) return;
                    if (SlotAt(1)?.mechConfiguration?.mechDefinition != null)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowBayHint(1);
                    return;
                case TeachManager.Step.UpgradeWeapon:
                    if (!BayRowActive) return;
                    if (Model?.IsAnyWeaponUpgraded() == true)
                    {
                        teach.FinishStep(step);
                        continue;
                    }
                    ShowMountPointHint();
                    return;
                case TeachManager.Step.SecondBattle:
                    if (PlayerRank < 3)
                    {
                        // Both markers are switched on, but each hangs under its own button, so a
                        // hidden button keeps its marker out of sight.
                        teachNodeStartBattle?.Show();
                        teachNodeBack?.Show();
                        return;
                    }
                    teach.FinishStep(step);
                    continue;
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Gives null without a hangar or slots, or when the index is past the end; i must not be
    /// negative.
    /// </summary>
    static Slot? SlotAt(int i) => Model?.slots is { } s && i < s.Length ? s[i] : null;

    void ShowBayHint(int index)
    {
        menuHangerScene!.SelectSlot(index);
        if (index < menuHangerScene.hangerNodes.Count) menuHangerScene.hangerNodes[index].teachNode?.Show();
    }

    void ShowMountPointHint()
    {
        if (menuHangerScene!.hangerNodes.Count < 2 || menuHangerScene.hangerNodes[1].mechHanger is not { } model) return;
        var mount = model.GetMountPointForPosition(MountPoint.MountPointPosition.Top);
        var indicator = mount?.indicator;
        if (indicator == null) return;
        menuHangerScene.SelectSlot(1);
        indicator.ShowTeachNode(teachNodeTemplate);
        // The overview panel already has the mount point open, so the marker is created but kept
        // hidden until a pass finds the panel closed.
        if (OverviewOpen) indicator.teachNode?.Hide();
        else indicator.teachNode?.Show();
    }
}
