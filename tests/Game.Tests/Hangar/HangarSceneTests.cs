/*
 * Runs the hangar scene without a window and checks the row of bays, the warehouse row and the
 * preview stage. A test builds a SceneWorld, which fills the Hanger model through HangarWorld
 * first and only then loads the scene. Most tests go on to call LayOut, which puts the model's
 * slots into the bays, and then drive the row with selections, drags, hit lists or frames.
 * Assertions read the live scene objects, and RecordingHub, once set as the row's hub, shows which
 * callbacks fired and in what order.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class HangarSceneTests
{
    /// <summary>The hangar scene loaded over a model: three bought slots (two mechs), the fourth for sale.</summary>
    sealed class SceneWorld : IDisposable
    {
        public readonly HangarWorld W = new();

        /// <summary>
        /// The order matters: the inventory has to be in place before the record, which names mechs
        /// and weapons by instance id, and the model has to be filled before the scene loads over
        /// it. An empty inventory argument means the default one, so a test cannot ask for no items
        /// this way.
        /// </summary>
        public SceneWorld(string record = DefaultRecord, params (string, string, string)[] inventory)
        {
            W.MergeShippedCatalog();
            W.Hanger.OnTitleDataReceived(HangarWorld.ShippedTitleData());
            W.Inventory(inventory.Length > 0 ? inventory : DefaultInventory);
            W.Record(record);
            W.Game.Runtime.Scenes.Load(HangarScene.SceneName);
            Frames(1);
            Bays = W.Game.Runtime.FindGameObject(HangarScene.BayRowName)!.GetComponent<MenuHangerScene>()!;
            Warehouse = Find<MenuGetMechScene>();
            Preview = Find<PreviewRenderer>();
        }

        /// <summary>
        /// Besides the slots, the record gives m1 a weapon on its left shoulder and lists m3, which
        /// stands in no slot. Tests thus have an armed mount, bare mounts and a stored mech at
        /// hand.
        /// </summary>
        public const string DefaultRecord = """
            {"Slots":[{"IsPurchased":true,"ItemInstanceID":"m1"},{"IsPurchased":true,"ItemInstanceID":"m2"},{"IsPurchased":true,"ItemInstanceID":""},{"IsPurchased":false,"ItemInstanceID":""}],
             "Mechs":[{"ItemInstanceID":"m1","Weapons":[{"WeaponInstanceID":"w1","Mountpoint":"ShoulderLeft"}]},{"ItemInstanceID":"m2"},{"ItemInstanceID":"m3"}]}
            """;

        /// <summary>
        /// Instance id, item id and custom data. The instance ids must match those in
        /// DefaultRecord, or its entries find no definition and are left out.
        /// </summary>
        static readonly (string, string, string)[] DefaultInventory =
            [("m1", "mech_warden", ""), ("m2", "mech_sprinter", ""), ("m3", "mech_titan", ""), ("w1", "wpn_railgun_m", "")];

        public MenuHangerScene Bays { get; }
        public MenuGetMechScene Warehouse { get; }
        public PreviewRenderer Preview { get; }
        public Hanger Hanger => W.Hanger;

        /// <summary>
        /// The index is the slot's index in the model. Call LayOut first, as the cast relies on the
        /// row holding the HangerSlot nodes of the bays.
        /// </summary>
        public HangerSlot Bay(int i) => (HangerSlot)Bays.hangerNodes[i];

        /// <summary>As the hub lays the bays out: every slot, then no bay selected until one is chosen afresh.</summary>
        public void LayOut()
        {
            for (int i = 0; i < Hanger.slots.Length; i++) Bays.SetSlot(Hanger.slots[i], i, false);
            // The node's own flag and the row's reference are cleared together, so that neither
            // still claims a selected bay.
            if (Bays.hangerSlotSelected != null) Bays.hangerSlotSelected.selected = false;
            Bays.hangerSlotSelected = null;
        }

        /// <summary>
        /// Countdowns, snapping, camera movement and marker refreshes advance with the game's
        /// frames, so tests wait by running frames and not by sleeping.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) W.Game.Host.RunFrame();
        }

        /// <summary>
        /// Looks at the root objects of the loaded scenes only, not at their children, and takes
        /// the first match. A missing component fails the test with the type's name instead of a
        /// null reference later on.
        /// </summary>
        T Find<T>() where T : Component
        {
            foreach (var scene in W.Game.Runtime.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    if (root.GetComponent<T>() is { } found) return found;
            throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The offer to buy a slot depends on the slots before it. With slots 0 to 2 bought it is on
    /// bay 3; once slot 2 counts as unbought it moves to bay 2 and bay 3 goes dark.
    /// </summary>
    [Fact]
    public void OnlyTheSlotAfterTheLastBoughtOneOffersItselfAndEachBoughtEmptySlotOffersAMech()
    {
        using var s = new SceneWorld();
        s.LayOut();
        var (deployed, empty, forSale) = (s.Bay(1), s.Bay(2), s.Bay(3));
        Assert.Equal("Slot 1", s.Bay(0).labelSlot!.Text);
        Assert.Equal((true, false), (deployed.canvasMech!.GameObject.ActiveSelf, deployed.canvasBuy!.GameObject.ActiveSelf));
        Assert.Equal("SPRINTER", deployed.labelMechName!.Text);
        Assert.Equal((true, true, false), (empty.canvasBuy!.GameObject.ActiveSelf, empty.panelBuyMech!.ActiveSelf, empty.panelBuySlot!.ActiveSelf));
        // The text is the fourth slot's price from the shipped title data, 4000, written with a
        // thousands separator.
        Assert.Equal((true, true, "4,000", true), (forSale.canvasBuy!.GameObject.ActiveSelf, forSale.panelBuySlot!.ActiveSelf, forSale.labelCurrencyBuy!.Text,
            forSale.labelCurrencyBuy.GameObject.GetComponent<PriceTag>()!.icon!.GameObject.ActiveSelf));
        Assert.Equal(CurrencyIcons.ColourOf(forSale.slot!.slotTitleData!.Currency), forSale.labelCurrencyBuy.Color);
        Assert.Null(forSale.mechHanger);

        // Slot 3 unbought: bay 4 shows nothing at all; hidden panels hide every offer.
        s.Hanger.slots[2].slotPurchased = false;
        // The bays take over the changed model when they are laid out again.
        s.LayOut();
        Assert.Equal((true, false), (s.Bay(2).panelBuySlot!.ActiveSelf, s.Bay(3).canvasBuy!.GameObject.ActiveSelf));
        s.Bays.HidePanels();
        Assert.False(s.Bay(2).canvasBuy!.GameObject.ActiveSelf);
        // The bay holds the model's component and the configuration holds its GameObject; both
        // must lead to the same object, even after the panels were hidden.
        Assert.Same(s.Bay(0).mechHanger!.GameObject, s.Hanger.slots[0].mechConfiguration!.mechHanger);
    }

    /// <summary>
    /// Which names show depends on two things, whether the offers are hidden and which bay is
    /// selected. Moving the selection while they are hidden moves the one visible name along, and
    /// ShowPanels brings back all four.
    /// </summary>
    [Fact]
    public void WhileTheHubHidesTheOffersOnlyTheSelectedBayKeepsItsName()
    {
        using var s = new SceneWorld();
        s.LayOut();
        s.Bays.SelectHangerSlot(0);
        // Reads the labels afresh at each call, so the same check serves after each step.
        bool[] Names() => Enumerable.Range(0, 4).Select(i => s.Bay(i).labelSlot!.GameObject.ActiveSelf).ToArray();
        Assert.Equal([true, true, true, true], Names());
        // A panel opens over the bays to the right of the selected one.
        s.Bays.HidePanels();
        Assert.Equal([true, false, false, false], Names());
        s.Bays.SelectHangerSlot(1);
        Assert.Equal([false, true, false, false], Names());
        s.Bays.ShowPanels();
        Assert.Equal([true, true, true, true], Names());
    }

    /// <summary>
    /// The numbers fit frames of 1/60 second. The constructor's single frame leaves about 3.48 of
    /// the 3.5 seconds, shown as "3 secs"; 60 more leave 2.48, shown as "2 secs"; 150 more make 211
    /// frames, about 3.52 seconds, and the delivery has passed.
    /// </summary>
    [Fact]
    public void ABaysCountdownRefreshesEveryHalfSecondUntilTheDeliveryPasses()
    {
        // The round-trip format keeps the half second and the UTC mark, so the parsed time is
        // exactly 3.5 seconds after the fixed date.
        string due = HangarWorld.Now.AddSeconds(3.5).ToString("o");
        using var s = new SceneWorld(SceneWorld.DefaultRecord, ("m1", "mech_warden", "Level=1;Time=" + due), ("m2", "mech_sprinter", ""));
        s.LayOut();
        var bay = s.Bay(0);
        // The label counts from one. Level=1 still in delivery is upgrade level 0 and reads "1";
        // once delivered it reads "2".
        Assert.Equal("1", bay.panelUpgradeLevel!.labelLevelValue!.Text);
        Assert.True(bay.panelDelivery!.ActiveSelf);
        Assert.Equal("3 secs", bay.labelDeliveryTime!.Text);
        Assert.True(bay.IsInvoking(nameof(HangerSlot.UpdateTime)));
        s.Frames(60);
        Assert.Equal("2 secs", bay.labelDeliveryTime.Text);
        s.Frames(150);
        Assert.False(bay.panelDelivery.ActiveSelf);
        // The repeating call has to end with the delivery, or the bay would go on refreshing a
        // hidden countdown.
        Assert.False(bay.IsInvoking(nameof(HangerSlot.UpdateTime)));
        Assert.Equal("2", bay.panelUpgradeLevel.labelLevelValue.Text);
    }

    /// <summary>
    /// The four nodes stand at 0, 1, 2 and 3 spacings, and the target goes to the nearest one, with
    /// a half going up: 0.5 gives node 1, 0.49 gives node 0 and 2.6 gives node 3. A target at 4
    /// would need a fifth node, so nothing is selected.
    /// </summary>
    [Theory]
    // camera target relative to node 0, in spacings -> node selected (-1: none)
    [InlineData(0.5f, 1)]
    [InlineData(0.49f, 0)]
    [InlineData(-0.49f, 0)]
    [InlineData(2.6f, 3)]
    [InlineData(4f, -1)]
    public void TheRowSnapsToTheNodeNearestTheCamerasTarget(float spacings, int expected)
    {
        using var s = new SceneWorld();
        s.LayOut();
        var row = s.Bays;
        row.hangerSlotSelected = null;
        // Only the target is set, not the camera; the selection has to come from the row's own
        // work in the next frame.
        row.cameraTargetPosition = spacings * row.hangerNodeSize;
        s.Frames(1);
        Assert.Equal(expected, row.hangerSlotSelected == null ? -1 : row.hangerNodes.IndexOf(row.hangerSlotSelected));
    }

    /// <summary>
    /// Pins down how the row moves sideways: when it may snap, how far a drag can go, what
    /// EnsureVisible corrects and where the target goes on release.
    /// </summary>
    [Fact]
    public void ACameraFarFromItsTargetSnapsNothingAndADragStopsAtTheEndsOfTheRow()
    {
        using var s = new SceneWorld();
        s.LayOut();
        var row = s.Bays;
        var camera = row.camera!.Transform;
        row.hangerSlotSelected = null;
        // The camera itself stays where it was, and one frame is too short to bring it near this
        // target, so no node may be picked yet.
        row.cameraTargetPosition = 25f;
        s.Frames(1);
        Assert.Null(row.hangerSlotSelected);

        // Four nodes, the first at 0, put the last one at three spacings; that is the right end of
        // the row.
        float last = 3 * row.hangerNodeSize;
        // A negative distance moves the camera towards the end of the row, a positive one back to
        // the start. Camera and target move together, so nothing is left to ease afterwards.
        row.Drag(true, -10_000);
        Assert.Equal((last, last), (camera.Position.X, row.cameraTargetPosition), new Tolerance());
        row.Drag(true, 10_000);
        Assert.Equal(0f, camera.Position.X, 4);
        // With false as the first argument the distance is ignored and the camera stays at the
        // start.
        row.Drag(false, -300);
        Assert.Equal(0f, camera.Position.X, 4);

        // A target past the end (the row got shorter) comes back at once; one before the start stays.
        row.cameraTargetPosition = last + 7;
        row.EnsureVisible();
        Assert.Equal((last, last), (camera.Position.X, row.cameraTargetPosition), new Tolerance());
        row.cameraTargetPosition = -7;
        row.EnsureVisible();
        Assert.Equal(-7f, row.cameraTargetPosition);

        // Letting go of a drag eases back onto the selected node.
        row.SelectHangerSlot(1);
        // Selecting node 1 put the target at one spacing. The drag takes it away from there and
        // PointerUp restores it; no frame runs in between, so only the target is checked, not the
        // camera.
        row.Drag(true, -150);
        row.PointerUp(true);
        Assert.Equal(row.hangerNodeSize, row.cameraTargetPosition, 4);
    }

    /// <summary>
    /// The hits are taken in list order and the first usable one wins, whatever its kind. The
    /// selected bay is passed over, so bay 0, marker, mech marker gives the marker; mech marker,
    /// marker gives the mech; bay 1, marker gives bay 1.
    /// </summary>
    [Fact]
    public void ATapTakesAMarkerOverAMechMarkerOverANodeInTheOrderOfItsHits()
    {
        using var s = new SceneWorld();
        s.LayOut();
        var row = s.Bays;
        var hub = new RecordingHub();
        row.menuHanger = hub;
        row.SelectHangerSlot(0);
        // Selecting bay 0 reports to the hub as well; that call is dropped so the list holds only
        // what the hits cause.
        hub.Calls.Clear();
        var model = s.Bay(0).mechHanger!;
        var marker = model.GetMountPointForPosition(MountPointPosition.ShoulderLeft)!.indicator!;
        var mechMarker = model.mechIndicator!.GameObject;

        // The selected bay alone is not taken: to the hub that is empty space.
        Assert.False(row.OfferHits([s.Bay(0).GameObject]));
        Assert.True(row.OfferHits([s.Bay(0).GameObject, marker.GameObject, mechMarker]));
        Assert.Equal(["mount point ShoulderLeft of Warden"], hub.Calls);
        Assert.Same(marker, row.mountPointIndicatorSelected);
        // A selected marker grows by 1.3 from its initial scale, not from its current one, so
        // repeated taps cannot add up.
        Assert.Equal(marker.initialScale * 1.3f, marker.Transform.LocalScale);
        Assert.True(row.OfferHits([mechMarker, marker.GameObject]));
        Assert.Equal("mech", hub.Calls[^1]);
        // Another bay hit first wins over the marker behind it, and shrinks the marker.
        Assert.True(row.OfferHits([s.Bay(1).GameObject, marker.GameObject]));
        Assert.Same(s.Bay(1), row.hangerSlotSelected);
        // Taking another bay also drops the selected marker, as that marker belongs to the bay
        // just left.
        Assert.Equal(("bay", null), (hub.Calls[^1], row.mountPointIndicatorSelected));
        Assert.Equal(marker.initialScale, marker.Transform.LocalScale);
        Assert.False(marker.GameObject.ActiveInHierarchy);

        // Through the camera: a tap on bay 1's marker, once the bay is selected and in view.
        row.SelectHangerSlot(0);
        // Gives the camera time to reach bay 0, as the tap below is aimed through the camera's
        // current view.
        s.Frames(200);
        var screen = row.camera!.WorldToScreenPoint(marker.Transform.Position);
        // A tap is a place on the screen, so the depth in Z is dropped.
        Assert.True(row.Tap(new Vector2(screen.X, screen.Y)));
        Assert.Same(marker, row.mountPointIndicatorSelected);
    }

    /// <summary>
    /// A marker's colour comes from its weapon's state, and its visibility from the selection. Each
    /// mount has a configuration, and a bare one is told by its missing weapon definition.
    /// </summary>
    [Fact]
    public void MarkersShowTheirWeaponsStateAndOnlyOnTheSelectedNode()
    {
        // An hour is far more than the frames below take, so w1 stays in delivery throughout the
        // test.
        using var s = new SceneWorld(SceneWorld.DefaultRecord, ("m1", "mech_warden", ""), ("m2", "mech_sprinter", ""),
            ("w1", "wpn_railgun_m", "Level=1;Time=" + HangarWorld.Now.AddHours(1).ToString("o")));
        s.LayOut();
        var model = s.Bay(0).mechHanger!;
        var profile = GameProfile.Instance!;
        var equipped = model.GetMountPointForPosition(MountPointPosition.ShoulderLeft)!.indicator!;
        var bare = model.GetMountPointForPosition(MountPointPosition.ShoulderRight)!.indicator!;
        Assert.False(equipped.GameObject.ActiveInHierarchy);
        Assert.Equal("w1", equipped.weaponConfiguration!.weaponInstanceID);
        Assert.Null(bare.weaponConfiguration!.weaponDefinition);
        // A weapon model sits on the equipped mount and nowhere else.
        Assert.NotNull(equipped.Transform.Parent!.GameObject.GetComponentInChildren<WeaponRig>(true));
        Assert.Null(bare.Transform.Parent!.GameObject.GetComponentInChildren<WeaponRig>(true));

        s.Bays.SelectHangerSlot(0);
        s.Frames(1);
        Assert.True(equipped.GameObject.ActiveInHierarchy && model.mechIndicator!.GameObject.ActiveInHierarchy);
        Assert.Equal(profile.colorMountPointDelivery, equipped.spriteRendererFrame!.Color);
        Assert.Equal(profile.colorMountPointNotEquipped, bare.spriteRendererInlay!.Color);
        bare.weaponConfiguration = null;
        // The colour follows at the marker's next look at its weapon; 31 frames are enough to
        // reach one.
        s.Frames(31);
        Assert.Equal(profile.colorMountPointNormal, bare.spriteRendererFrame!.Color);

        // During the first battle's lesson a selected bay shows its own marker only.
        s.Bays.SelectHangerSlot(1);
        // Bay 1 was selected just before, so choosing bay 0 again is a real change, made with the
        // lesson's step already set.
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>().currentStep = TeachManager.Step.FirstBattle;
        s.Bays.SelectHangerSlot(0);
        Assert.True(s.Bay(0).transformSelected!.ActiveSelf);
        Assert.False(equipped.GameObject.ActiveInHierarchy || model.mechIndicator!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The glyph has three sources: the mech's class on the mech's marker, the weapon's type on an
    /// equipped mount and the mount's size on a bare one. Icons are shared objects, so they are
    /// compared by reference.
    /// </summary>
    [Fact]
    public void EachMarkerShowsItsOwnGlyphAndTheMechsMarkerStandsClearAboveTheMounts()
    {
        using var s = new SceneWorld();
        s.LayOut();
        s.Bays.SelectHangerSlot(0);
        s.Frames(1);
        var model = s.Bay(0).mechHanger!;
        var mech = model.mechIndicator!;
        var equipped = model.GetMountPointForPosition(MountPointPosition.ShoulderLeft)!.indicator!;
        var top = model.GetMountPointForPosition(MountPointPosition.Top)!.indicator!;
        Assert.Same(ItemIcons.MechClass(MechDefinition.MechType.Medium), mech.spriteRendererInlay!.Sprite);
        Assert.Same(ItemIcons.WeaponKind(equipped.weaponConfiguration!.weaponDefinition!.weaponType), equipped.spriteRendererInlay!.Sprite);
        Assert.Same(ItemIcons.MountSize(top.mountPointType), top.spriteRendererInlay!.Sprite);
        // A weapon taken off shows the mount's size again at the next look.
        equipped.weaponConfiguration = new WeaponConfiguration();
        s.Frames(31);
        Assert.Same(ItemIcons.MountSize(equipped.mountPointType), equipped.spriteRendererInlay!.Sprite);

        // Both markers grown as a tap grows them still leave a gap between the mech's and every mount's.
        foreach (var point in model.mountPoints)
        {
            // A mount list may hold empty places, and a mount need not have a marker; neither has
            // an edge to measure.
            if (point?.indicator is not { } marker) continue;
            // The upper edge of the grown marker: its centre plus half the frame, times its world
            // scale, times the growth on selection. The mech marker's lower edge is the same sum
            // with a minus. The markers are not really grown; only the figures are.
            float mountTop = marker.Transform.Position.Y + HangerSprites.FrameHalfSize * marker.Transform.LossyScale.Y * MountPointIndicator.SelectedScale;
            float mechBottom = mech.Transform.Position.Y - HangerSprites.FrameHalfSize * mech.Transform.LossyScale.Y * MountPointIndicator.SelectedScale;
            Assert.True(mechBottom > mountTop, $"{point.mountPointPosition}: {mechBottom} <= {mountTop}");
        }
    }

    /// <summary>
    /// Bay and configuration must both lead to the new model, or one of them would keep a destroyed
    /// object.
    /// </summary>
    [Fact]
    public void ARebuildMakesANewModelForTheMechAndKeepsItsBaySelected()
    {
        using var s = new SceneWorld();
        s.LayOut();
        var hub = new RecordingHub();
        s.Bays.menuHanger = hub;
        s.Bays.SelectHangerSlot(0);
        hub.Calls.Clear();
        var old = s.Bay(0).mechHanger!;
        var mech = s.Hanger.slots[0].mechConfiguration!;

        s.Bays.Rebuild(mech);
        // No bay holds this configuration, so the call must change nothing; the single "bay" at
        // the end also shows that it reports nothing.
        s.Bays.Rebuild(new MechConfiguration());
        // The old model is checked after a frame, when its destruction has been carried out.
        s.Frames(1);

        var fresh = s.Bay(0).mechHanger!;
        Assert.False(old.IsAlive());
        Assert.NotSame(old, fresh);
        Assert.Same(fresh.GameObject, mech.mechHanger);
        Assert.Same(s.Bay(0), s.Bays.hangerSlotSelected);
        Assert.True(fresh.mechIndicator!.GameObject.ActiveInHierarchy);
        // The rebuild selects its bay again and reports that to the hub exactly once.
        Assert.Equal(["bay"], hub.Calls);
    }

    /// <summary>
    /// The bare bays follow the last node. With three mechs the nodes stand at 0, 1 and 2 spacings
    /// and the bare bays at 3, 4 and 5; with no nodes the bare bays move up to 0, 1 and so on.
    /// </summary>
    [Fact]
    public void TheWarehouseRowPlacesItsNodesThenItsThreeBareBaysAndShowsItsSignWhenEmpty()
    {
        using var s = new SceneWorld();
        var row = s.Warehouse;
        row.GameObject.SetActive(true);
        // All the owned mechs go in, deployed or not, so node and mech indices agree.
        foreach (var mech in s.Hanger.mechs) row.AddMech(mech);
        float spacing = row.hangerNodeSize;
        Assert.Equal(new[] { 0f, spacing, 2 * spacing }, row.hangerNodes.Select(n => n.Transform.LocalPosition.X));
        Assert.Equal(new[] { 3 * spacing, 4 * spacing, 5 * spacing }, new[] { row.transformHangerR1!, row.transformHangerR2!, row.transformHangerR3! }.Select(t => t.LocalPosition.X));
        var node = (MechGetNode)row.hangerNodes[2];
        Assert.Same(s.Hanger.mechs[2], node.mechConfiguration);
        Assert.Same(node, node.mechHanger!.mechSlot);

        // In the warehouse the selected node's mech marker is taken and changes nothing.
        row.SelectHangerSlot(node);
        Assert.True(row.OfferHits([node.mechHanger.mechIndicator!.GameObject]));
        Assert.Same(node, row.hangerSlotSelected);

        row.RemoveAllNodes();
        // The nodes are gone from the parent at once, with no frame in between, so a refill can
        // start straight away.
        Assert.Equal(0, row.transformNodes!.ChildCount);
        Assert.Equal((0f, spacing), (row.transformHangerR1!.LocalPosition.X, row.transformHangerR2!.LocalPosition.X));
        Assert.Null(row.hangerSlotSelected);
        row.Show();
        Assert.True(row.canvasWarehouseEmpty!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// RenderPreview borrows the bay's own model. The test therefore checks the picture, and also
    /// that the stage is left empty and the model is back under its parent at its old position.
    /// </summary>
    [Fact]
    public void APreviewIsAPictureOfTheStageSizeAndTheModelGoesBackToItsBay()
    {
        using var s = new SceneWorld();
        s.LayOut();
        var model = s.Bay(0).mechHanger!;
        // Noted before the call, as the model is moved onto the stage for the picture.
        var (parent, position) = (model.Transform.Parent, model.Transform.Position);
        var preview = s.Preview;
        preview.GameObject.SetActive(true);
        // A leftover on the stage would appear in the picture; the child count of zero below
        // covers both this object and the model.
        new GameObject("LeftOver", preview.transformModel);

        var sprite = preview.RenderPreview(model)!;

        Assert.Equal((HangarScene.PreviewSize, HangarScene.PreviewSize), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(0, preview.transformModel!.ChildCount);
        Assert.Same(parent, model.Transform.Parent);
        Assert.Equal(position, model.Transform.Position);
        // The camera must let go of the texture, so that it does not draw over a finished picture.
        Assert.Null(preview.camera!.TargetTexture);

        // The slot's earlier picture makes way for the new one.
        Hanger.SetSlotPreview(s.Hanger.slots[0], sprite);
        var next = preview.RenderPreview(model)!;
        Hanger.SetSlotPreview(s.Hanger.slots[0], next);
        Assert.Same(next, s.Hanger.slots[0].spritePreview);
    }

    /// <summary>
    /// Writes each callback down as a short text in the order of arrival, so a test can compare the
    /// whole list and also notice a call too many. It reports the upgrade panel as closed at all
    /// times.
    /// </summary>
    sealed class RecordingHub : IHangerSceneHub
    {
        public List<string> Calls { get; } = new();
        public void OnHangerSlotSelected() => Calls.Add("bay");
        public void OnMechInStoreSelected(MechGetNode node) => Calls.Add("stored mech");
        public void OnMountPointSelected(MechConfiguration mech, MountPointIndicator indicator) =>
            Calls.Add("mount point " + indicator.mountPointPosition + " of " + mech.mechDefinition!.itemName);
        public void OnMechSelected() => Calls.Add("mech");
        public void OnGetSlotClicked(int slotIndex) => Calls.Add("buy slot " + slotIndex);
        public void OnBuyMechClicked(int slotIndex) => Calls.Add("buy mech " + slotIndex);
        public void OnMechPanelClicked(int slotIndex) => Calls.Add("panel " + slotIndex);
        public bool isUpgradeMechPanelActive => false;
    }

    /// <summary>
    /// Compares pairs of positions within a thousandth, as sums of floats seldom match exactly.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Pairs that count as equal must share a hash, and two close values can differ in their
        /// bits, so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
