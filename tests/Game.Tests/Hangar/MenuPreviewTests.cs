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

    public void Open()
    {
        Manager.ShowMenu(Lab);
        Frames(30);
    }

    public static string Text(GameObject? panel) => panel!.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    public void Dispose() => World.Dispose();
}

public class MenuPreviewTests
{
    [Fact]
    public void TheMechTabShowsTheFirstMechForSaleWithItsModelMountsDefaultsAndLevels()
    {
        using var w = new LabWorld();
        w.Lab.showMech = true;
        w.Open();

        var lab = w.Lab;
        var mech = w.Hanger.mechsPurchase[0];
        Assert.Same(mech, lab.mechConfiguration);
        Assert.True(lab.mechHanger.IsAlive());
        Assert.Equal(mech.mechDefinition!.itemName, lab.labelHeader!.Text);
        Assert.True(lab.panelCoreStats!.ActiveSelf);
        var levels = mech.mechDefinition.mechUpgradeDefinition.Upgrades;
        Assert.Equal(levels[0].HP.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " - "
            + levels[^1].HP.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), LabWorld.Text(lab.panelCoreStatsHealth));
        // The weapon lines stay hidden on the mech tab.
        Assert.False(lab.panelWeaponInfo!.ActiveSelf);
        Assert.False(lab.panelRange!.ActiveSelf);

        var (heavy, medium, light) = MenuPreview.CountMountPoints(lab.mechHanger);
        Assert.True(heavy + medium + light > 0);
        string[] kinds = [" x Heavy", " x Medium", " x Light"];
        int[] counts = [heavy, medium, light];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(counts[i] > 0, lab.panelDefaultsMountpoint[i]!.ActiveSelf);
            if (counts[i] > 0) Assert.Equal(counts[i] + kinds[i], LabWorld.Text(lab.panelDefaultsMountpoint[i]));
        }
        var defaults = mech.weapons.Where(x => x.weaponItemID.Length > 0).ToList();
        for (int h = 0; h < defaults.Count; h++) Assert.Equal(defaults[h].weaponDefinition!.itemName, LabWorld.Text(lab.panelDefaultsWeapon[h]));
        Assert.False(lab.panelDefaultsWeapon[defaults.Count]!.ActiveSelf);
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
        var type = point.mountPointType;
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
        lab.OnNextClicked();
        Assert.Same(mechs[3], lab.mechConfiguration);
        lab.mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_unsold" }, ItemInstanceID = "owned" };
        lab.OnNextClicked();
        Assert.Same(mechs[0], lab.mechConfiguration);
        lab.mechConfiguration = new MechConfiguration { mechDefinition = new MechDefinition { itemID = "mech_unsold" }, ItemInstanceID = "owned" };
        lab.OnPrevClicked();
        Assert.Same(mechs[^1], lab.mechConfiguration);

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
        w.Hanger.mechsPurchase.Clear();
        w.Lab.showMech = true;
        w.Open();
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
        SetDragging(pointer, false);
        Drag(lab, pointer, -100, dragging: false);
        Assert.Same(mechs[0], lab.mechConfiguration);
    }

    static PointerEvent Pointer(LabWorld w)
    {
        var ctor = typeof(PointerEvent).GetConstructors(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)[0];
        return (PointerEvent)ctor.Invoke([UiEventSystem.Current!, -1]);
    }

    static void SetDragging(PointerEvent e, bool dragging) => typeof(PointerEvent).GetProperty(nameof(PointerEvent.Dragging))!.SetValue(e, dragging);

    static void Drag(MenuPreview lab, PointerEvent e, float dx, bool dragging = true)
    {
        SetDragging(e, dragging);
        typeof(PointerEvent).GetProperty(nameof(PointerEvent.Delta))!.SetValue(e, new Vector2(dx, 0));
        lab.OnDrag(e);
    }
}
