/*
 * Builds the 3D hangar entirely from code: hall light and fog, bay row, warehouse row and preview
 * stage. Register hooks the scene builder and the warehouse node template into the runtime.
 * BuildHall does the work and hands back the three components, with the warehouse and preview
 * objects switched off. The rows share the mesh, camera, marker, collider and canvas helpers
 * further down. The builders lay out objects, fill the components' fields and bind the bay
 * buttons, while names, prices and models arrive later, for a bay through HangerSlot.SetSlot.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The 3D hangar, a scene of its own that the menu scene loads beside its menus: the bay row (a bay
/// per hangar slot along x), the warehouse row further back, and the preview stage below the floor.
/// Lit as a hall: one warm directional light with shadows, cool ambient for the shade, light fog.
/// </summary>
public static class HangarScene
{
    public const string SceneName = "MenuHangerScene";
    /// <summary>
    /// BayRowName equals SceneName in value, but it names the row's root object and not the scene,
    /// so changing one does not change the other.
    /// </summary>
    public const string BayRowName = "MenuHangerScene", WarehouseRowName = "MenuGetMechScene", PreviewName = "PreviewRenderer";
    /// <summary>The warehouse stands behind the bays, out of the bay camera's view.</summary>
    public static readonly Vector3 WarehouseOrigin = new(0, 0, 80);
    /// <summary>
    /// Straight below the bay row's first node. The row cameras tilt down only about 6 degrees, so
    /// a stage 200 units down stays out of their picture.
    /// </summary>
    public static readonly Vector3 PreviewOrigin = new(0, -200, 0);
    public const int PreviewSize = 256;

    // Where a row's camera stands relative to its first node, and what it looks at.
    static readonly Vector3 CameraOffset = new(0, 4.4f, -13.5f), CameraLookAt = new(0, 3f, 0);
    /// <summary>
    /// The pieces are BayWidth wide, but the rows space them by their own hangerNodeSize. The two
    /// must agree, or neighbouring floors and walls gap or overlap.
    /// </summary>
    const float BayWidth = 5.47f, BayDepth = 8f, WallHeight = 9f;
    /// <summary>A heavy frame with its shoulder weapons is some six metres wide.</summary>
    public const float ModelScale = 0.78f;

    /// <summary>
    /// FromHex answers a nullable colour. A malformed literal would make Value throw while this
    /// class initialises, so every use of the class would fail, not just the drawing of that
    /// colour.
    /// </summary>
    static readonly Color Concrete = Color.FromHex("#6E7178")!.Value;
    static readonly Color Wall = Color.FromHex("#3E434D")!.Value;
    static readonly Color Gunmetal = Color.FromHex("#2A2E36")!.Value;
    static readonly Color Amber = MenuStyle.Amber;

    /// <summary>
    /// Call this before the scene is loaded or a MechGetNode is made from its template.
    /// BuildWarehouseRow creates no nodes itself, so the template registered here is how a node
    /// gets its look and its fields.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneName, Build);
        runtime.Templates.Register(MechGetNode.TemplateName, BuildMechGetNode);
    }

    /// <summary>
    /// The scene loader needs only the objects, so the tuple is dropped here. A caller that wants
    /// the row components calls BuildHall itself.
    /// </summary>
    public static void Build(Scene scene) => BuildHall();

    /// <summary>The hall's light and rows; answers the rows, for a menu scene that brings the hangar in.</summary>
    public static (MenuHangerScene Bays, MenuGetMechScene Warehouse, PreviewRenderer Preview) BuildHall()
    {
        var runtime = Runtime.Current;
        var g = runtime.Graphics;
        // Ambient light and fog belong to the runtime's Graphics, not to an object in the hall, so
        // building the hall replaces whatever was set before.
        g.AmbientLight = new Color(0.40f, 0.43f, 0.50f);
        g.Fog = true;
        g.FogColor = new Color(0.10f, 0.11f, 0.14f);
        // The row camera stands at z -13.5 and the back wall's face at z 4, some 17.5 units apart.
        // Fog starting at 30 therefore leaves the bay in front of the camera clear and only
        // touches what lies further off.
        g.FogStart = 30f;
        g.FogEnd = 110f;
        var sun = new GameObject("HangarLight");
        sun.Transform.EulerAngles = new Vector3(48, 28, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 1.1f;
        // The quality levels decide whether shadows draw; the light always asks for them.
        light.Shadows = LightShadows.Soft;

        // The fallback covers a missing Hanger instance. The count is read once, so the row keeps
        // this number of bays however the slots change afterwards.
        int slots = Hanger.Instance?.slots.Length ?? Hanger.SlotCount;
        var bays = BuildBayRow(slots);
        var warehouse = BuildWarehouseRow();
        // Only the bay row starts out visible. Whoever uses the warehouse or the preview has to
        // activate its object first.
        warehouse.GameObject.SetActive(false);
        var preview = BuildPreview();
        preview.GameObject.SetActive(false);
        return (bays, warehouse, preview);
    }

    /// <summary>
    /// The camera is made before the bays because each bay's canvases take it as their WorldCamera.
    /// It hangs on the root beside the "Bays" holder, so moving the holder would not move the
    /// camera.
    /// </summary>
    static MenuHangerScene BuildBayRow(int slots)
    {
        var root = new GameObject(BayRowName);
        var nodes = new GameObject("Bays", root.Transform);
        var row = root.AddComponent<MenuHangerScene>();
        row.transformNodes = nodes.Transform;
        row.camera = RowCamera(root.Transform, "BayCamera");
        // Only the bay camera gets the main camera tag; the warehouse camera is left untagged so
        // that a lookup by tag has one answer within the hangar.
        row.camera.GameObject.Tag = Camera.MainCameraTag;
        for (int i = 0; i < slots; i++)
        {
            var bay = BuildBay(nodes.Transform, i, row.camera);
            // Bays are added in slot order, so a bay's place in hangerNodes, its slotIndex and its
            // x position agree: index 2 is "Bay3" at twice hangerNodeSize.
            bay.Transform.LocalPosition = new Vector3(i * row.hangerNodeSize, 0, 0);
            row.hangerNodes.Add(bay);
        }
        // The hall goes on past both ends of the row.
        Draw(root, "HallEnds", Piece(new PartMesh(), -BayWidth, true).Build("HallLeft"));
        // The end piece takes the position just after the last bay. With 4 slots the bays stand at
        // steps 0 to 3 and this one at step 4. The left end has its offset baked into the mesh
        // instead.
        var right = new GameObject("HallRight", root.Transform);
        right.Transform.LocalPosition = new Vector3(slots * row.hangerNodeSize, 0, 0);
        Draw(right, "Piece", Piece(new PartMesh(), 0, true).Build("HallRight"));
        return row;
    }

    /// <summary>
    /// Creates the bay's objects and wires them into HangerSlot, with the texts that depend on the
    /// slot left blank. SetSlot later decides what shows, so a field not assigned here is simply
    /// skipped by its null checks and its part of the panel never updates.
    /// </summary>
    static HangerSlot BuildBay(Transform parent, int index, Camera camera)
    {
        var go = new GameObject("Bay" + (index + 1), parent);
        Draw(go, "Floor", Piece(new PartMesh(), 0, false).Build("Bay"));
        var bay = go.AddComponent<HangerSlot>();
        bay.slotIndex = index;
        bay.transformSelected = SelectionMarker(go.Transform);
        bay.transformModelRoot = ModelRoot(go.Transform);
        Collider(go);

        // The slot's name painted on the floor in front of the bay.
        var sign = WorldCanvas(go.Transform, "SlotSign", 300, 60, new Vector3(0, 0.03f, -3.6f), 0.012f, camera);
        sign.GameObject.Transform.LocalRotation = Rotation.FromEuler(90, 0, 0);
        bay.labelSlot = Text(sign, "Label", "Slot " + (index + 1), 40, MenuStyle.TextSecondary);

        // The mech's panel, above its head.
        var mech = WorldCanvas(go.Transform, "CanvasMech", 440, 150, new Vector3(0, 6.3f, 1.2f), 0.0105f, camera);
        mech.Add(MenuStyle.Card("Plate").Stretch());
        bay.labelMechName = Text(mech, "Name", "", 40, MenuStyle.Text, UiAlign.UpperLeft, new Vector2(16, -8), new Vector2(330, 48));
        // Positions count from the plate's top-left corner, hence the negative y. LowerLeft only
        // aligns the text inside its own box and does not anchor it to the plate's bottom.
        bay.labelHealth = Text(mech, "Health", "", 26, MenuStyle.Good, UiAlign.LowerLeft, new Vector2(16, -100), new Vector2(200, 36));
        bay.labelSpeed = Text(mech, "Speed", "", 26, MenuStyle.Lithium, UiAlign.LowerLeft, new Vector2(200, -100), new Vector2(120, 36));
        Text(mech, "HealthCaption", "HP", 18, MenuStyle.TextSecondary, UiAlign.UpperLeft, new Vector2(16, -60), new Vector2(100, 30));
        Text(mech, "SpeedCaption", "SPEED", 18, MenuStyle.TextSecondary, UiAlign.UpperLeft, new Vector2(200, -60), new Vector2(120, 30));
        var badge = Ui.Picture("Level", Amber).Anchor(1, 1).Pivot(1, 1).At(-14, -14).Size(80, 80);
        mech.Add(badge);
        var level = Ui.Text("Value", "1", 44, MenuStyle.Background).Stretch();
        badge.Add(Ui.Text("Caption", "LVL", 14, MenuStyle.Background, UiAlign.UpperCenter).Stretch(4), level);
        bay.panelUpgradeLevel = badge.GameObject.AddComponent<PanelUpgradeLevel>();
        bay.panelUpgradeLevel.labelLevelValue = level.Get<UiText>();
        // Anchored to the plate's bottom edge by its own top edge, so the strip hangs 6 units
        // below the plate. UpdateMechConfiguration shows it only while an upgrade is in delivery.
        var delivery = Ui.Picture("Delivery", Color.FromHex("#2A2410")!.Value).Anchor(0, 0).Pivot(0, 1).At(0, -6).Size(440, 46);
        mech.Add(delivery);
        var countdown = Ui.Text("Time", "", 24, Amber, UiAlign.MiddleLeft).Stretch(14);
        delivery.Add(countdown, Ui.Text("Caption", "UPGRADE IN DELIVERY", 16, MenuStyle.TextSecondary, UiAlign.MiddleRight).Stretch(14));
        bay.panelDelivery = delivery.GameObject;
        bay.labelDeliveryTime = countdown.Get<UiText>();
        // The click goes through the bay, which drops it while the hub's upgrade panel is open and
        // otherwise passes on its slotIndex as it is at that moment.
        mech.GameObject.AddComponent<UiButton>().Clicked += bay.OnPanelClicked;
        mech.GameObject.AddComponent<UiHitArea>();
        bay.canvasMech = mech.Get<UiCanvas>();

        // What an empty bay offers: itself, or a mech for it.
        var buy = WorldCanvas(go.Transform, "CanvasBuy", 360, 220, new Vector3(0, 2.6f, 0), 0.012f, camera);
        var buySlot = MenuStyle.Card("BuySlot").Stretch();
        buySlot.Add(Label("Title", "BUY SLOT", 36, MenuStyle.Text, UiAlign.UpperCenter, new Vector2(0, -18), new Vector2(360, 50), center: true));
        var price = Ui.Text("Price", "", 30, MenuStyle.Lithium, UiAlign.MiddleCenter).Anchor(0.5f, 0.5f).At(0, 0).Size(320, 44);
        var buySlotButton = MenuStyle.PrimaryButton("Buy", "BUY").Anchor(0.5f, 0).Pivot(0.5f, 0).At(0, 18).Size(200, 52);
        buySlotButton.Get<UiButton>().Clicked += bay.OnGetSlotClicked;
        buySlot.Add(price, buySlotButton);
        var buyMech = MenuStyle.Card("BuyMech").Stretch();
        buyMech.Add(Label("Title", "EMPTY SLOT", 36, MenuStyle.Text, UiAlign.UpperCenter, new Vector2(0, -18), new Vector2(360, 50), center: true));
        var buyMechButton = MenuStyle.PrimaryButton("Get", "GET A MECH").Anchor(0.5f, 0).Pivot(0.5f, 0).At(0, 18).Size(240, 52);
        buyMechButton.Get<UiButton>().Clicked += bay.OnBuyMechClicked;
        buyMech.Add(buyMechButton);
        buy.Add(buySlot, buyMech);
        bay.panelBuySlot = buySlot.GameObject;
        bay.labelCurrencyBuy = price.Get<UiText>();
        bay.panelBuyMech = buyMech.GameObject;
        bay.canvasBuy = buy.Get<UiCanvas>();

        bay.particleSystemDeployed = DeployEffect(go.Transform);
        // Both canvases start hidden so that nothing blank shows before SetSlot. It shows the mech
        // panel for a deployed slot, and UpdatePanels decides on the buy canvas.
        mech.GameObject.SetActive(false);
        buy.GameObject.SetActive(false);
        return bay;
    }

    /// <summary>
    /// Builds the surroundings of the row but no mech nodes; transformNodes is left as an empty
    /// parent for them.
    /// </summary>
    static MenuGetMechScene BuildWarehouseRow()
    {
        var root = new GameObject(WarehouseRowName);
        root.Transform.Position = WarehouseOrigin;
        var nodes = new GameObject("Nodes", root.Transform);
        var row = root.AddComponent<MenuGetMechScene>();
        row.transformNodes = nodes.Transform;
        row.camera = RowCamera(root.Transform, "WarehouseCamera");
        var pieces = new Transform[3];
        // Three separate objects, not one mesh, because the row is given each piece's Transform on
        // its own. They cover the first three node positions, and HallStart closes the side to
        // their left.
        for (int k = 0; k < 3; k++)
        {
            var piece = new GameObject("HangerR" + (k + 1), root.Transform);
            piece.Transform.LocalPosition = new Vector3(k * row.hangerNodeSize, 0, 0);
            Draw(piece, "Piece", Piece(new PartMesh(), 0, true).Build("WarehouseBay"));
            pieces[k] = piece.Transform;
        }
        (row.transformHangerR1, row.transformHangerR2, row.transformHangerR3) = (pieces[0], pieces[1], pieces[2]);
        Draw(root, "HallStart", Piece(new PartMesh(), -BayWidth, true).Build("WarehouseStart"));
        var empty = WorldCanvas(root.Transform, "CanvasWarehouseEmpty", 520, 160, new Vector3(0, 3.2f, 0), 0.012f, row.camera);
        empty.Add(MenuStyle.Card("Plate").Stretch(),
            Label("Title", "NO MECHS HERE", 40, MenuStyle.Text, UiAlign.UpperCenter, new Vector2(0, -20), new Vector2(520, 56), center: true),
            Label("Hint", "MECHS WITHOUT A SLOT WAIT HERE", 20, MenuStyle.TextSecondary, UiAlign.UpperCenter, new Vector2(0, -90), new Vector2(520, 30), center: true));
        row.canvasWarehouseEmpty = empty.Get<UiCanvas>();
        empty.GameObject.SetActive(false);
        return row;
    }

    /// <summary>A warehouse node: a bay piece with the mech's model and its two plates, for sale or owned.</summary>
    public static void BuildMechGetNode(GameObject go)
    {
        Draw(go, "Floor", Piece(new PartMesh(), 0, false).Build("WarehouseNode"));
        var node = go.AddComponent<MechGetNode>();
        node.transformSelected = SelectionMarker(go.Transform);
        node.transformModelRoot = ModelRoot(go.Transform);
        Collider(go);
        // A template does not know its row, so these canvases get no camera here, unlike those of
        // the bays. The two plates share one position and would draw over each other if both were
        // active.
        var buy = WorldCanvas(go.Transform, "CanvasBuy", 400, 90, new Vector3(0, 6.4f, 1.2f), 0.0105f, null);
        buy.Add(MenuStyle.Card("Plate").Stretch(), Label("Caption", "FOR SALE", 18, Amber, UiAlign.UpperCenter, new Vector2(0, -6), new Vector2(400, 26), center: true));
        var own = WorldCanvas(go.Transform, "CanvasOwn", 400, 90, new Vector3(0, 6.4f, 1.2f), 0.0105f, null);
        own.Add(MenuStyle.Card("Plate").Stretch(), Label("Caption", "IN STORE", 18, MenuStyle.Good, UiAlign.UpperCenter, new Vector2(0, -6), new Vector2(400, 26), center: true));
        var name = Text(buy, "Name", "", 34, MenuStyle.Text, UiAlign.LowerCenter, new Vector2(0, -36), new Vector2(400, 46), center: true);
        var ownName = Text(own, "Name", "", 34, MenuStyle.Text, UiAlign.LowerCenter, new Vector2(0, -36), new Vector2(400, 46), center: true);
        node.canvasBuy = buy.Get<UiCanvas>();
        node.canvasOwn = own.Get<UiCanvas>();
        // The node is given only the sale plate's text. The owned plate's name depends on the
        // mirror below, so removing that component would leave it blank.
        node.labelMechName = name;
        // Both plates carry the name; the one that shows says whether it is for sale.
        go.AddComponent<NameMirror>().Set(name, ownName);
    }

    static PreviewRenderer BuildPreview()
    {
        var root = new GameObject(PreviewName);
        root.Transform.Position = PreviewOrigin;
        var preview = root.AddComponent<PreviewRenderer>();
        var stage = new GameObject("Stage", root.Transform);
        // Models face the row's camera; the stage turns them the same way to its own.
        stage.Transform.LocalRotation = Rotation.FromEuler(0, 180, 0);
        stage.AddComponent<PreviewScene>();
        preview.transformModel = stage.Transform;
        var cam = new GameObject("PreviewCamera", root.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 3.4f, -11f);
        // Both points are local to the preview root, so the view survives a move of PreviewOrigin.
        // The direction is (0, -0.7, 11), a downward tilt of under 4 degrees.
        cam.Transform.LocalRotation = Look(new Vector3(0, 2.7f, 0) - cam.Transform.LocalPosition);
        preview.camera = cam.AddComponent<Camera>();
        preview.camera.FieldOfView = 38f;
        preview.camera.BackgroundColor = Color.FromHex("#1A1E27")!.Value;
        // Disabled, so that the preview camera does not draw as an ordinary camera once the root
        // is activated; PreviewRenderer holds both the camera and the texture.
        preview.camera.Enabled = false;
        preview.renderTexture = new RenderTexture(PreviewSize, PreviewSize, name: "MechPreview");
        return preview;
    }

    // ---- Pieces ----

    static Camera RowCamera(Transform row, string name)
    {
        var go = new GameObject(name, row);
        go.Transform.LocalPosition = CameraOffset;
        // Taking the difference of the two offsets gives (0, -1.4, 13.5), so the camera looks
        // along +z at the wall and slightly down. Both are relative to the row, which lets one
        // pair serve the bays and the warehouse.
        go.Transform.LocalRotation = Look(CameraLookAt - CameraOffset);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.FarClipPlane = 300f;
        cam.BackgroundColor = Color.FromHex("#101218")!.Value;
        return cam;
    }

    /// <summary>One bay of the hall: concrete floor with amber edge lines, the back wall, a pillar at each side.</summary>
    static PartMesh Piece(PartMesh mesh, float x, bool bare)
    {
        float half = BayWidth / 2;
        // The box is 0.2 thick and centred at -0.1, which puts the walking surface exactly at y 0,
        // the height everything else in a bay counts from. It runs from z -8 to 6, past the bay's
        // front edge and under the back wall.
        mesh.AddColored(MeshPrimitives.Box(new Vector3(BayWidth, 0.2f, BayDepth + 6)), Matrix4x4.CreateTranslation(x, -0.1f, -1), Concrete);
        mesh.AddColored(MeshPrimitives.Box(new Vector3(BayWidth, WallHeight, 0.3f)), Matrix4x4.CreateTranslation(x, WallHeight / 2, BayDepth / 2 + 0.15f), Wall);
        foreach (float side in new[] { -half, half })
        {
            // Pillars stand centred on the bay's edges, so those of two neighbouring pieces fall
            // in the same place and look like one. They reach 0.35 out from the wall's face.
            mesh.AddColored(MeshPrimitives.Box(new Vector3(0.32f, WallHeight, 0.5f)), Matrix4x4.CreateTranslation(x + side, WallHeight / 2, BayDepth / 2 - 0.1f), Gunmetal);
            mesh.AddColored(MeshPrimitives.Box(new Vector3(0.08f, 0.02f, BayDepth)), Matrix4x4.CreateTranslation(x + side * 0.9f, 0.01f, 0), Amber);
        }
        // A beam across the top and, for a working bay, the service gantry behind the mech.
        mesh.AddColored(MeshPrimitives.Box(new Vector3(BayWidth, 0.5f, 0.6f)), Matrix4x4.CreateTranslation(x, WallHeight - 0.25f, BayDepth / 2 - 0.3f), Gunmetal);
        // The extra box is a low plate at the bay's centre, where ModelRoot stands, from y 0.005
        // to 0.155. The small lift keeps its underside off the floor's surface. Hall ends and the
        // warehouse's fixed pieces pass bare and go without it.
        if (!bare)
            mesh.AddColored(MeshPrimitives.Box(new Vector3(BayWidth * 0.7f, 0.15f, 1.2f)), Matrix4x4.CreateTranslation(x, 0.08f, 0), Color.FromHex("#575B63")!.Value);
        return mesh;
    }

    static GameObject SelectionMarker(Transform bay)
    {
        var mesh = new PartMesh();
        // The frame is about 4.49 by 5.6, which keeps its sides within the amber floor lines at
        // 2.46 either side of the centre. Its strips top out at 0.045, above those lines at 0.02,
        // so it stays visible over them.
        float w = BayWidth * 0.82f, d = BayDepth * 0.7f;
        mesh.AddColored(MeshPrimitives.Box(new Vector3(w, 0.03f, 0.14f)), Matrix4x4.CreateTranslation(0, 0.03f, -d / 2), Amber);
        mesh.AddColored(MeshPrimitives.Box(new Vector3(w, 0.03f, 0.14f)), Matrix4x4.CreateTranslation(0, 0.03f, d / 2), Amber);
        mesh.AddColored(MeshPrimitives.Box(new Vector3(0.14f, 0.03f, d)), Matrix4x4.CreateTranslation(-w / 2, 0.03f, 0), Amber);
        mesh.AddColored(MeshPrimitives.Box(new Vector3(0.14f, 0.03f, d)), Matrix4x4.CreateTranslation(w / 2, 0.03f, 0), Amber);
        var go = new GameObject("Selected", bay);
        ModelKit.Draw(go, mesh.Build("Selected"), ModelKit.Unlit("Selected", Color.White));
        // Handed over inactive, so a bay is unmarked from the start and does not rely on the
        // component's OnCreate having seen the field. The selected setter switches it from then
        // on.
        go.SetActive(false);
        return go;
    }

    /// <summary>The mech stands turned to the camera, scaled so the widest frame keeps within its bay.</summary>
    static Transform ModelRoot(Transform bay)
    {
        // SetSlot destroys this object's children before it adds a new model, so nothing lasting
        // should be parented here. The scale brings a six metre frame to 4.68, within the 5.47 of
        // a bay.
        var go = new GameObject("ModelRoot", bay);
        go.Transform.LocalRotation = Rotation.FromEuler(0, 180, 0);
        go.Transform.LocalScale = new Vector3(ModelScale);
        return go.Transform;
    }

    /// <summary>What a tap on the bay hits: the bay's whole volume in front of its back wall.</summary>
    static void Collider(GameObject bay)
    {
        var box = bay.AddComponent<Engine.Physics.BoxCollider>();
        // About 5.2 wide, which leaves a gap of roughly 0.27 between neighbours so that a tap
        // meets one bay at most at the border. With the centre below, it spans y 0 to 7.5 and z -4
        // to 3.
        box.Size = new Vector3(BayWidth * 0.95f, 7.5f, BayDepth - 1f);
        box.Center = new Vector3(0, 3.75f, -0.5f);
    }

    /// <summary>
    /// A one-shot puff: the emission rate is zero, so all 40 particles come from the burst at time
    /// 0, and the last are gone after 1.2 seconds.
    /// </summary>
    static ParticleSystem DeployEffect(Transform bay)
    {
        var go = new GameObject("Deployed", bay);
        var ps = go.AddComponent<ParticleSystem>();
        // SetSlot activates the object and then calls Play itself. Starting on awake as well would
        // let the effect run without a deployment whenever the object became active.
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new Burst(0f, 40));
        ps.StartLifetime = new MinMax(0.6f, 1.2f);
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.StartSize = new MinMax(0.1f, 0.25f);
        ps.StartColor = new MinMaxColor(Amber, Color.White);
        ps.Shape = EmitterShape.Box;
        ps.ShapeBox = new Vector3(BayWidth * 0.7f, 0.1f, 3f);
        ps.GravityModifier = 0.4f;
        ps.ColorOverLifetime = new Engine.Animation.Gradient(Color.White, Color.White.WithAlpha(0f));
        ps.Renderer.SharedMaterial = new Material(Shader.ParticlesAdditive, "Deployed");
        go.SetActive(false);
        return ps;
    }

    /// <summary>
    /// The piece's colours are already in the mesh, so the material is plain white and leaves them
    /// untinted.
    /// </summary>
    static void Draw(GameObject parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent.Transform);
        ModelKit.Draw(go, mesh, ModelKit.Lit(name, Color.White));
    }

    static UiNode WorldCanvas(Transform parent, string name, float width, float height, Vector3 position, float scale, Camera? camera)
    {
        var canvas = Ui.WorldCanvas(name, width, height);
        canvas.GameObject.Transform.SetParent(parent, false);
        canvas.GameObject.Transform.LocalPosition = position;
        // Width and height are canvas units and the scale turns them into world units: the mech
        // panel's 440 at 0.0105 is 4.62 wide, which fits a bay.
        canvas.GameObject.Transform.LocalScale = new Vector3(scale);
        canvas.Get<UiCanvas>().WorldCamera = camera;
        return canvas;
    }

    /// <summary>A one-line text placed from the top edge (at its left, or centred).</summary>
    static UiNode Label(string name, string text, float size, Color color, UiAlign align, Vector2 at, Vector2 box, bool center = false)
    {
        var node = Ui.Text(name, text, size, color, align).Anchor(center ? 0.5f : 0, 1).Pivot(center ? 0.5f : 0, 1).At(at.X, at.Y).Size(box.X, box.Y);
        node.Get<UiText>().Wrap = false;
        return node;
    }

    static UiText Text(UiNode parent, string name, string text, float size, Color color, UiAlign align, Vector2 at, Vector2 box, bool center = false)
    {
        var node = Label(name, text, size, color, align, at, box, center);
        parent.Add(node);
        return node.Get<UiText>();
    }

    /// <summary>
    /// Without a position and box the text fills its whole parent, as the floor sign needs; the
    /// longer overload places it from the top edge through Label.
    /// </summary>
    static UiText Text(UiNode parent, string name, string text, float size, Color color)
    {
        var node = Ui.Text(name, text, size, color).Stretch();
        parent.Add(node);
        return node.Get<UiText>();
    }

    /// <summary>
    /// Builds the rotation that turns +z to the given direction with no roll. System.Numerics
    /// multiplies row vectors, so right, up and forward go in as the matrix's rows. For (0, 0, 1)
    /// they are the x, y and z axes, giving the identity. The direction must be neither zero nor
    /// vertical: the cross product with the y axis would vanish and normalising it yields NaN.
    /// </summary>
    internal static Quaternion Look(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Keeps the owned plate's name the same as the sale plate's, which the node writes.</summary>
    sealed class NameMirror : Component
    {
        UiText? source, copy;

        /// <summary>
        /// Until this is called both fields are null and the update below does nothing.
        /// </summary>
        public void Set(UiText from, UiText to) => (source, copy) = (from, to);

        /// <summary>
        /// Runs late so that a name written during the frame's ordinary updates is copied in the
        /// same frame. The comparison avoids setting the text again when nothing has changed.
        /// </summary>
        protected override void OnLateUpdate()
        {
            if (source.IsAlive() && copy.IsAlive() && copy!.Text != source!.Text) copy.Text = source.Text;
        }
    }
}
