/*
 * Checks the mech lab: what it shows for a mech or a weapon, how buttons and swipes step through
 * the items for sale, and the numbers behind its damage and range charts. LabWorld builds the lab
 * from its layout over a HangarWorld; a test sets the tab flags or a configuration, calls Open to
 * show the lab through the MenuManager, and then reads labels, panels and bars. Chart arithmetic
 * that needs no lab is tested on MenuPreview's static methods. The helpers at the middle of the
 * tests make pointer events and weapons with chosen values.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game.Tests;

/// <summary>The mech lab built by its layout over a hangar with the shipped catalogue for sale, on a 1136 x 640 screen.</summary>
sealed class LabWorld : IDisposable
{
    public readonly HangarWorld World = new();
    public readonly MenuManager Manager;
    public readonly MenuPreview Lab;

    /// <summary>
    /// The order is deliberate: screen size, event system and manager are there before the lab is
    /// built, and the catalogue is merged before the hanger receives the title data that puts items
    /// up for sale. The frame at the end lets the new objects run once before a test touches them.
    /// </summary>
    public LabWorld()
    {
        Runtime.Screen.SetSize(1136, 640);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        World.MergeShippedCatalog();
        World.Hanger.OnTitleDataReceived(HangarWorld.ShippedTitleData());
        Lab = MenuPreviewLayout.Build(Ui.Canvas("Menus"), new Vector3(0, -200, 0));
        Frames(1);
    }

    public Runtime Runtime => World.Game.Runtime;
    public Hanger Hanger => World.Hanger;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>
    /// Set showMech, showWeapon or a configuration of your own before calling this, as opening
    /// fills the view from them. Thirty frames leave the opening animation time to end.
    /// </summary>
    public void Open()
    {
        Manager.ShowMenu(Lab);
        Frames(30);
    }

    /// <summary>
    /// Reads the first text under the panel, inactive ones included, so a line can be read even
    /// while hidden. A null panel or one without a text throws.
    /// </summary>
    public static string Text(GameObject? panel) => panel!.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    public void Dispose() => World.Dispose();
}

public class MenuPreviewTests
{
    [Fact]
    public void Pushed_over_a_screen_the_lab_hides_it_and_escape_brings_it_back()
    {
        using var w = new LabWorld();
        var node = Ui.Panel("Hub").Stretch();
        Ui.Canvas("Below").Add(node);
        node.GameObject.Transform.SetAsFirstSibling();
        // The fade works on the canvas group whose alpha the asserts read: 0 while the lab covers
        // the hub, 1 once escape has brought it back.
        MenuAnimations.Attach(node.GameObject, MenuAnimation.Fade);
        var hub = node.GameObject.AddComponent<Menu>();
        w.Manager.ShowMenu(hub);
        w.Frames(30);
        // Pushed and not shown, so the hub stays beneath the lab and escape has a screen to return
        // to.
        w.Manager.PushMenu(w.Lab);
        w.Frames(30);
        Assert.Equal(0f, hub._canvasGroup!.Alpha);

        w.Runtime.Input.Keyboard.Press(Steelbay.Engine.Input.Key.Escape);
        w.Frames(1);
        w.Runtime.Input.Keyboard.Release(Steelbay.Engine.Input.Key.Escape);
        w.Frames(30);
        Assert.Same(hub, w.Manager.CurrentMenu);
        Assert.Equal(1f, hub._canvasGroup.Alpha);
    }

    [Fact]
    public void TheMechTabShowsTheFirstMechForSaleWithItsModelMountsDefaultsAndLevels()
    {
        using var w = new LabWorld();
        w.Lab.showMech = true;
        w.Open();

        var lab = w.Lab;
        var mech = w.Hanger.mechsPurchase[0];
        // No configuration was set, so the lab falls back on the first mech for sale.
        Assert.Same(mech, lab.mechConfiguration);
        Assert.True(lab.mechHanger.IsAlive());
        Assert.Equal(mech.mechDefinition!.itemName, lab.labelHeader!.Text);
        Assert.True(lab.panelCoreStats!.ActiveSelf);
        // Levels run from lowest to highest, so the line takes the first and the last. N0 in the
        // invariant culture writes 1500 as "1,500" whatever the machine's language.
        var levels = mech.mechDefinition.mechUpgradeDefinition.Upgrades;
        Assert.Equal(levels[0].HP.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " - "
            + levels[^1].HP.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), LabWorld.Text(lab.panelCoreStatsHealth));
        // The weapon lines stay hidden on the mech tab.
        Assert.False(lab.panelWeaponInfo!.ActiveSelf);
        Assert.False(lab.panelRange!.ActiveSelf);

        // Counted on the model itself, so the expectation follows whichever mech heads the
        // catalogue. A size without mounts hides its line instead of reading "0 x Heavy".
        var (heavy, medium, light) = MenuPreview.CountMountPoints(lab.mechHanger);
        Assert.True(heavy + medium + light > 0);
        string[] kinds = [" x Heavy", " x Medium", " x Light"];
        int[] counts = [heavy, medium, light];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(counts[i] > 0, lab.panelDefaultsMountpoint[i]!.ActiveSelf);
            if (counts[i] > 0) Assert.Equal(counts[i] + kinds[i], LabWorld.Text(lab.panelDefaultsMountpoint[i]));
        }
        // Mounts with an empty item id are skipped, so the weapon names fill the lines from the
        // top without gaps, and the line after the last name is hidden.
        var defaults = mech.weapons.Where(x => x.weaponItemID.Length > 0).ToList();
        for (int h = 0; h < defaults.Count; h++) Assert.Equal(defaults[h].weaponDefinition!.itemName, LabWorld.Text(lab.panelDefaultsWeapon[h]));
        Assert.False(lab.panelDefaultsWeapon[defaults.Count]!.ActiveSelf);
    }

    [Fact]
    public void AsEachMechTurnsNoTwoMarkersShownTouchOnTheStageCameraAndTheOneBehindHides()
    {
        using var w = new LabWorld();
        w.Lab.showMech = true;
        w.Open();
        var camera = w.Runtime.Graphics.Cameras.Single(c => c.GameObject.Name == "StageCamera");
        // Counts the markers that gave way over the whole run; were it still 0 at the end, the
        // overlap check would have met no crowded view.
        int hidden = 0;
        foreach (var mech in w.Hanger.mechsPurchase)
        {
            w.Lab.mechConfiguration = mech;
            // Swaps the model for the new mech without closing and opening the lab.
            w.Lab.UpdatePreview();
            // A whole turn, looked at every sixth of a second.
            for (int step = 0; step < 120; step++)
            {
                w.Frames(10);
                var shown = new List<(Vector2 at, float radius)>();
                foreach (var point in w.Lab.mechHanger!.mountPoints)
                {
                    // Two kinds of unseen marker are told apart: one whose object is inactive is
                    // left out, while one that is active with its frame switched off counts as
                    // having given way to another.
                    if (point?.indicator is not { } marker || !marker.GameObject.ActiveInHierarchy) continue;
                    if (!marker.spriteRendererFrame!.Enabled)
                    {
                        hidden++;
                        continue;
                    }
                    var c = camera.WorldToScreenPoint(marker.Transform.Position);
                    // The radius in pixels comes from projecting a second point, half a frame
                    // above the centre along the camera's up axis. That way it follows the
                    // marker's scale and its distance from the camera, both of which matter as the
                    // mech turns.
                    var e = camera.WorldToScreenPoint(marker.Transform.Position + camera.Transform.Up * HangerSprites.FrameHalfSize * marker.Transform.LossyScale.Y);
                    shown.Add((new Vector2(c.X, c.Y), Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(e.X, e.Y))));
                }
                // Each pair is compared once. Two circles stay apart when their centres are at
                // least the sum of the radii away from each other: with 20 and 15 pixels, 35 or
                // more.
                for (int i = 0; i < shown.Count; i++)
                    for (int j = i + 1; j < shown.Count; j++)
                        Assert.True(Vector2.Distance(shown[i].at, shown[j].at) >= shown[i].radius + shown[j].radius,
                            $"{mech.MechItemID} at step {step}: two markers overlap");
            }
        }
        // The side views do line the shoulders up: some marker had to give way.
        Assert.True(hidden > 0);
    }

    [Fact]
    public void AMountPointWithoutAMarkerIsNotCounted()
    {
        using var w = new LabWorld();
        w.Lab.showMech = true;
        w.Open();
        var model = w.Lab.mechHanger!;
        var before = MenuPreview.CountMountPoints(model);
        var point = model.mountPoints.First(p => p.IsAlive())!;
        // Read before the change, to know which of the three counts has to fall by one.
        var type = point.mountPointType;
        // Only the marker's position is taken away; the mount point stays in the model's list, so
        // it is the missing marker that lowers the count.
        point.mountPointIndicatorPosition = null;
        var after = MenuPreview.CountMountPoints(model);
        int Of((int h, int m, int l) c) => type switch { MountPoint.MountPointType.Heavy => c.h, MountPoint.MountPointType.Medium => c.m, _ => c.l };
        Assert.Equal(Of(before) - 1, Of(after));
    }

    [Fact]
    public void NextAndPreviousWrapAroundBothEndsOfEachTab()
    {
        using var w = new LabWorld();
        var lab = w.Lab;
        var mechs = w.Hanger.mechsPurchase;
        var weapons = w.Hanger.weaponsPurchase;
        lab.showMech = true;
        w.Open();

        // The configuration is set directly to start at the far end. Next from the last item lands
        // on index 0, previous leads back to the last.
        lab.mechConfiguration = mechs[^1];
        lab.OnNextClicked();
        Assert.Same(mechs[0], lab.mechConfiguration);
        lab.OnPrevClicked();
        Assert.Same(mechs[^1], lab.mechConfiguration);
        lab.OnNextClicked();
        lab.OnNextClicked();
        Assert.Same(mechs[1], lab.mechConfiguration);

        // An owned mech steps from its version for sale; one whose type is not for sale counts as before the first.
        lab.mechConfiguration = new MechConfiguration { mechDefinition = mechs[2].mechDefinition, MechItemID = mechs[2].MechItemID, ItemInstanceID = "owned" };
        // The owned mech is another object than the one for sale, so its place has to be found by
        // its item id: it matches index 2, and next gives 3.
        lab.OnNextClicked();
        Assert.Same(mechs[3], lab.mechConfiguration);
        lab.mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_unsold" }, ItemInstanceID = "owned" };
        lab.OnNextClicked();
        Assert.Same(mechs[0], lab.mechConfiguration);
        // Made anew because the step before replaced the configuration with a mech for sale. From
        // before the first, previous goes to the last.
        lab.mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_unsold" }, ItemInstanceID = "owned" };
        lab.OnPrevClicked();
        Assert.Same(mechs[^1], lab.mechConfiguration);

        // The weapons tab has a position of its own: it starts at the first weapon, and stepping
        // through it leaves the mech tab's place alone.
        lab.OnWeaponsClicked();
        Assert.Same(weapons[0], lab.weaponConfiguration);
        lab.OnPrevClicked();
        Assert.Same(weapons[^1], lab.weaponConfiguration);
        lab.OnNextClicked();
        Assert.Same(weapons[0], lab.weaponConfiguration);
        // The mechs tab comes back to the mech it showed.
        lab.OnMechsClicked();
        Assert.Same(mechs[^1], lab.mechConfiguration);
    }

    /// <summary>
    /// Position -1 stands for an item that is not in the list. Next then gives 0, and previous
    /// gives the last, the same as from 0. Plain modular arithmetic would yield (-1 - 1 + 4) % 4 =
    /// 2 for previous, so that case needs handling of its own.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 4, 0)]
    [InlineData(3, 1, 4, 0)]
    [InlineData(1, 1, 4, 2)]
    [InlineData(0, -1, 4, 3)]
    [InlineData(-1, -1, 4, 3)]
    [InlineData(2, -1, 4, 1)]
    public void WrapStepsAlongTheList(int p, int direction, int count, int expected) =>
        Assert.Equal(expected, MenuPreview.Wrap(p, direction, count));

    [Fact]
    public void WithNothingForSaleATabStaysEmptyAndStepsDoNothing()
    {
        using var w = new LabWorld();
        // Cleared before Open, since that is when the tab picks its first item.
        w.Hanger.mechsPurchase.Clear();
        w.Lab.showMech = true;
        w.Open();
        // An empty tab is a configuration without a definition, not a null configuration, so code
        // that reads the tab has to test mechDefinition.
        Assert.Null(w.Lab.mechConfiguration.mechDefinition);
        Assert.False(w.Lab.mechHanger.IsAlive());
        w.Lab.OnNextClicked();
        w.Lab.OnPrevClicked();
        Assert.Null(w.Lab.mechConfiguration.mechDefinition);
        Assert.All(w.Lab.panels, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void ASwipeStepsOncePerTouchInTheDirectionOfTheFinger()
    {
        using var w = new LabWorld();
        var lab = w.Lab;
        var mechs = w.Hanger.mechsPurchase;
        lab.showMech = true;
        w.Open();
        // With 50 units either way, drags of 30 add up to 60 on the second event and cause the
        // step. The eight drags that follow, up to 300 units, must do nothing until OnPointerDown
        // starts a new touch.
        lab.dragThresholdNext = 50;
        lab.dragThresholdPrev = -50;
        var pointer = Pointer(w);

        // To the right: the previous item, once, however far the finger goes.
        lab.OnPointerDown(pointer);
        for (int i = 0; i < 10; i++) Drag(lab, pointer, 30);
        Assert.Same(mechs[^1], lab.mechConfiguration);
        // A new touch steps again; to the left is the next one.
        lab.OnPointerDown(pointer);
        for (int i = 0; i < 5; i++) Drag(lab, pointer, -30);
        Assert.Same(mechs[0], lab.mechConfiguration);
        // A press that has not yet become a drag moves nothing.
        lab.OnPointerDown(pointer);
        // A move of -100 is well past the threshold, so the Dragging flag alone holds the step
        // back.
        SetDragging(pointer, false);
        Drag(lab, pointer, -100, dragging: false);
        Assert.Same(mechs[0], lab.mechConfiguration);
    }

    /// <summary>
    /// Builds the event by reflection from the first non-public constructor, so a change to its
    /// parameters shows up here at run time and not when compiling. UiEventSystem.Current has to
    /// exist, which LabWorld sees to.
    /// </summary>
    static PointerEvent Pointer(LabWorld w)
    {
        var ctor = typeof(PointerEvent).GetConstructors(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)[0];
        return (PointerEvent)ctor.Invoke([UiEventSystem.Current!, -1]);
    }

    /// <summary>
    /// Set by reflection, as Delta is below, to play the part the event system has in a running
    /// game.
    /// </summary>
    static void SetDragging(PointerEvent e, bool dragging) => typeof(PointerEvent).GetProperty(nameof(PointerEvent.Dragging))!.SetValue(e, dragging);

    static void Drag(MenuPreview lab, PointerEvent e, float dx, bool dragging = true)
    {
        SetDragging(e, dragging);
        typeof(PointerEvent).GetProperty(nameof(PointerEvent.Delta))!.SetValue(e, new Vector2(dx, 0));
        lab.OnDrag(e);
    }

    /// <summary>
    /// A weapon with three levels whose damage runs from d0 over the whole-number mean to dn. With
    /// 40 and 120 the middle is 80, a value that must not turn up in lines that join the first and
    /// last level.
    /// </summary>
    static WeaponConfiguration Weapon(WeaponDefinition.WeaponType type, int d0, int dn, WeaponAttributes attributes) => new()
    {
        weaponItemID = "wpn_test",
        weaponDefinition = new WeaponDefinition
        {
            itemID = "wpn_test",
            itemName = "Test gun",
            weaponType = type,
            weaponSpecification = new WeaponSpecification { Upgrades = [new() { D = d0 }, new() { D = (d0 + dn) / 2 }, new() { D = dn }], Attributes = attributes },
        },
    };

    [Fact]
    public void ABallisticSeriesStepsUpAtEachShotInSinglePrecision()
    {
        MenuPreview.BallisticDamageSeries(new WeaponAttributes { FireDelay = 1f, Burst = 1 }, 100, 250, out var low, out var high);
        // Samples 0 to 300 at steps of 0.01 s cover 0 to 3 seconds with both ends included.
        Assert.Equal(301, low.Count);
        // A hundred steps of 0.01 leave the delay just above 0: a shot follows every 102 samples.
        (int sample, float total)[] steps = [(0, 100), (101, 100), (102, 200), (203, 200), (204, 300), (300, 300)];
        // The pairs bracket the shots: 101 is the last sample before the second, 102 the first
        // with it, and 204 is 2 x 102. A fourth would come at 306, past the end, so the totals
        // stop at three shots: 300 at the lowest level and 3 x 250 = 750 at the highest.
        foreach (var (sample, total) in steps) Assert.Equal(total, low[sample]);
        Assert.Equal(750f, high[300]);

        // A burst of three, 0.1 s apart, lands within the first second.
        MenuPreview.BallisticDamageSeries(new WeaponAttributes { FireDelay = 1f, Burst = 3, BurstDelay = 0.1f }, 10, 10, out var burst, out _);
        // By sample 60 the three rounds have landed, 3 x 10 = 30. Sample 5 is 0.05 s in, before
        // the second round, so it holds just the first.
        Assert.Equal(30f, burst[60]);
        Assert.Equal(10f, burst[5]);
    }

    [Fact]
    public void AnEnergySeriesGrowsByTheDamagePerStepAndItsLabelsAreTruncated()
    {
        using var w = new LabWorld();
        w.Lab.weaponConfiguration = Weapon(WeaponDefinition.WeaponType.Energy, 50, 100, new WeaponAttributes());
        w.Lab.GetDamageCurveEnergy(null, out var low, out var high, out float minLow, out float maxLow, out float minHigh, out float maxHigh);
        Assert.Equal(301, low.Count);
        // Damage counts per second, so a sample adds a hundredth of it, and sample 0 already holds
        // one step: 50 x 0.01 = 0.5, and 301 x 0.5 = 150.5 at the end. The highest level, with
        // 100, runs from 1 to 301.
        Assert.Equal(0.5f, low[0], 4);
        Assert.Equal(150.5f, low[300], 2);
        Assert.Equal(1f, high[0], 4);
        // Totals never fall, so the least is the first sample and the greatest the last.
        Assert.Equal((low[0], low[300], high[0], high[300]), (minLow, maxLow, minHigh, maxHigh));

        w.Lab.ShowDamageCurve(null, low, high, minLow, maxLow, minHigh, maxHigh);
        // The fraction is dropped: 0.5 reads "0" and 150.5 reads "150".
        Assert.Equal(("0", "150", "1", "301"), (w.Lab.labelDamageMin!.Text, w.Lab.labelDamageMax!.Text, w.Lab.labelDamageMinUpgraded!.Text, w.Lab.labelDamageMaxUpgraded!.Text));
        Assert.Equal(("0s", "3s"), (w.Lab.labelDamageMinTime!.Text, w.Lab.labelDamageMaxTime!.Text));
        var bars = w.Lab.panelDamageContentMax!.Transform.Children.Select(c => c.GameObject.GetComponent<UiRect>()!).ToList();
        float h = w.Lab.panelDamageContentMin!.GetComponent<UiRect>()!.Height;
        // The last bar shows sample (m - 1) x 301 / m of the highest level, scaled to the greatest total.
        int j = MenuPreview.SampleIndex(bars.Count - 1, bars.Count, 301);
        // The scale is the panel's height over the greatest total of the highest level. The last
        // bar stays a little short of full height, since its sample lies before the end of the
        // series.
        Assert.Equal(h / maxHigh * high[j], bars[^1].SizeDelta.Y, 3);
    }

    /// <summary>
    /// The index is bar x samples / bars with the fraction dropped: 29 x 301 / 30 = 290.97 gives
    /// 290, and 3 x 2 / 4 = 1.5 gives 1. An empty series gives -1, so a caller must check before it
    /// reads a sample.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 301, 0)]
    [InlineData(29, 30, 301, 290)]
    [InlineData(3, 4, 2, 1)]
    [InlineData(0, 4, 0, -1)]
    public void EachBarShowsTheSampleAtItsShareOfTheSeries(int bar, int bars, int samples, int expected) =>
        Assert.Equal(expected, MenuPreview.SampleIndex(bar, bars, samples));

    [Fact]
    public void TotalsOfZeroHideTheDamageBars()
    {
        using var w = new LabWorld();
        // No damage at any level makes the greatest total 0. Scaling bars by height over that
        // total would divide by zero, so they are hidden instead.
        w.Lab.weaponConfiguration = Weapon(WeaponDefinition.WeaponType.Kinetic, 0, 0, new WeaponAttributes { FireDelay = 0.5f, Burst = 1 });
        w.Lab.GetDamageCurveBallistic(null, w.Lab.weaponConfiguration.weaponDefinition!.weaponSpecification.Attributes, out var low, out var high,
            out float a, out float b, out float c, out float d);
        w.Lab.ShowDamageCurve(null, low, high, a, b, c, d);
        Assert.All(w.Lab.panelDamageContentMin!.Transform.Children, bar => Assert.False(bar.GameObject.ActiveSelf));
        Assert.All(w.Lab.panelDamageContentMax!.Transform.Children, bar => Assert.False(bar.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The chart's top is the peak or 3, whichever is greater: a peak of 2 leaves the top at 3, a
    /// peak of 4 raises it. The base line marks the factor 1.0, so in a chart 120 high with a top
    /// of 3 it lies at 40, and the first bar for a peak of 2 is 80 high.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f)]
    [InlineData(4f, 4f)]
    public void TheRangeChartAlwaysHasRoomForAFactorOfThree(float peak, float top)
    {
        using var w = new LabWorld();
        var curve = AnimationCurve.Linear(0f, peak, 50f, 0.5f);
        w.Lab.ShowRangeCurve(curve);
        float h = w.Lab.panelRangeContent!.GetComponent<UiRect>()!.Height;
        // A panel without height would make the expected positions 0 and the checks below empty.
        Assert.True(h > 0);
        Assert.Equal(h / top, w.Lab.imageRangeBaseLine!.GetComponent<UiRect>()!.AnchoredPosition.Y, 3);
        var first = w.Lab.panelRangeContent.Transform.GetChild(0).GameObject.GetComponent<UiRect>()!;
        Assert.Equal(h / top * peak, first.SizeDelta.Y, 3);
        Assert.Equal(("0m", "50m"), (w.Lab.labelRangeMin!.Text, w.Lab.labelRangeMax!.Text));
    }

    [Fact]
    public void RangeBarsSampleFromZeroToOneStepShortOfTheLastKey()
    {
        var curve = AnimationCurve.Linear(10f, 2f, 50f, 0f);
        // Ten bars up to the last key at 50 give a step of 5, so the samples lie at 0, 5 and on to
        // 45, and the key at 50 itself is not read. Sampling starts at 0 although the first key is
        // at 10.
        var values = MenuPreview.RangeSamples(curve, 10, out float peak);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => curve.Evaluate(5f * i)), values);
        Assert.Equal(2f, peak);
        // No curve, or one without keys: a flat 1.0.
        Assert.Equal([1f, 1f, 1f], MenuPreview.RangeSamples(new AnimationCurve(), 3, out peak));
        Assert.Equal(1f, peak);
        // With no bars nothing is sampled, and the peak keeps the value its search starts from,
        // which is no use as a scale.
        MenuPreview.RangeSamples(curve, 0, out peak);
        Assert.Equal(float.MinValue, peak);
    }

    /// <summary>
    /// A row holds a type, its attributes and the expected lines as panel=text; lines a row does
    /// not name are not checked. The damage 40 - 120 comes from the test's own weapon. Fire
    /// duration is the clip over 60 in whole seconds: 150 gives 2 and 59 gives 0. A burst of 1 is
    /// no burst, so its lines are hidden.
    /// </summary>
    public static TheoryData<WeaponDefinition.WeaponType, WeaponAttributes, string[]> WeaponLines => new()
    {
        { WeaponDefinition.WeaponType.Shield, new WeaponAttributes { ShieldMinPercentForActive = 25, ReloadTime = 6 },
            ["Health=Absorption 40 - 120", "ClipSize=Active above 25%", "ReloadDelay=Reloadtime 6s", "Damage=", "Type=Shield"] },
        { WeaponDefinition.WeaponType.Energy, new WeaponAttributes { BulletsPerClip = 150, ReloadTime = 4 },
            ["Damage=Damage 40 - 120 / s", "ClipSize=Fireduration 2s", "AimSupport=Full aimsupport", "Type=Energy"] },
        { WeaponDefinition.WeaponType.Energy, new WeaponAttributes { BulletsPerClip = 59 }, ["ClipSize=Fireduration 0s"] },
        { WeaponDefinition.WeaponType.HomingMissile, new WeaponAttributes { Burst = 3, BurstDelay = 0.1f, FireDelay = 1.5f, BulletsPerClip = 6, ReloadTime = 2.5f },
            ["Damage=Damage 40 - 120", "Burst=Bursts 3 @ 0.1s", "AbilityBurst=Supports burst shooting", "AbilityHoming=", "FireDelay=Firedelay 1.5s",
             "ClipSize=Clipsize 6", "ReloadDelay=Reloadtime 2.5s", "Type=Homing Missile"] },
        { WeaponDefinition.WeaponType.Kinetic, new WeaponAttributes { Burst = 1, FireDelay = 0.2f }, ["Burst=", "AbilityBurst=", "AbilityHoming=", "Type=Kinetic"] },
    };

    [Theory]
    [MemberData(nameof(WeaponLines))]
    public void TheWeaponViewWritesEachTypesLines(WeaponDefinition.WeaponType type, WeaponAttributes attributes, string[] lines)
    {
        using var w = new LabWorld();
        var lab = w.Lab;
        // Set before Open, so the weapon tab keeps this weapon instead of taking the first one for
        // sale.
        lab.weaponConfiguration = Weapon(type, 40, 120, attributes);
        lab.showMech = false;
        lab.showWeapon = true;
        w.Open();
        var panels = new Dictionary<string, GameObject?>
        {
            ["Health"] = lab.panelCoreStatsHealth, ["Damage"] = lab.panelCoreStatsDamage, ["ClipSize"] = lab.panelCoreStatsClipSize,
            ["ReloadDelay"] = lab.panelCoreStatsReloadDelay, ["FireDelay"] = lab.panelCoreStatsFireDelay, ["Burst"] = lab.panelCoreStatsBurst,
            ["AimSupport"] = lab.panelCoreStatsAimSupport, ["AbilityBurst"] = lab.panelAbilityBurst, ["AbilityHoming"] = lab.panelAbilityHoming,
            ["Type"] = lab.panelWeaponType,
        };
        foreach (var line in lines)
        {
            var (name, text) = (line.Split('=')[0], line.Split('=')[1]);
            // A name that is missing from the dictionary throws, so a misspelt row fails instead
            // of passing unchecked.
            var panel = panels[name]!;
            // An empty text: the line is hidden, or (for ability lines with their own text) merely shown.
            if (text.Length == 0 && name != "AbilityHoming") Assert.False(panel.ActiveSelf, name);
            else if (text.Length == 0) Assert.Equal(type == WeaponDefinition.WeaponType.HomingMissile, panel.ActiveSelf);
            else
            {
                Assert.True(panel.ActiveSelf, name);
                Assert.Equal(text, LabWorld.Text(panel));
            }
        }
    }

    [Fact]
    public void TheMechLinesJoinTheFirstAndLastLevel()
    {
        using var w = new LabWorld();
        // Three levels, so that the middle one with 2000 and 14 can be seen to stay out of the
        // line.
        var definition = new MechDefinition
        {
            itemID = "mech_test",
            itemName = "Test frame",
            mechUpgradeDefinition = new MechSpecification { Upgrades = [new() { HP = 1500, Speed = 12.5f }, new() { HP = 2000, Speed = 14f }, new() { HP = 2500, Speed = 15f }] },
        };
        w.Lab.mechConfiguration = new MechConfiguration { mechDefinition = definition, MechItemID = "mech_test" };
        w.Lab.showMech = true;
        w.Open();
        // Health is grouped by thousands; speed keeps its decimals only where it has any, so 12.5
        // stays while 15 has no ".0".
        Assert.Equal(("1,500 - 2,500", "12.5km/h - 15km/h"), (LabWorld.Text(w.Lab.panelCoreStatsHealth), LabWorld.Text(w.Lab.panelCoreStatsSpeed)));
        // A type not for sale has no default weapons; without a model there are no mount lines.
        Assert.False(w.Lab.panelDefaults!.ActiveSelf);
    }
}
