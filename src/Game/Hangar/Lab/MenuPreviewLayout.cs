/*
 * Builds the mech lab's UI tree in code, together with a separate stage object that holds the
 * model on show and its own camera. Build creates the nodes through the small helpers below it,
 * then adds the MenuPreview component to the root and hands it the nodes, texts and sprites it
 * works with, so BuildPanels has to be the last step before returning. The stage gets a reference
 * back to that menu. From then on its component checks each late update whether the menu is
 * active, and switches the camera, turns the model and frames it accordingly.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The mech lab on the 1136 x 640 reference: back and the two tabs along the top with the name
/// between them, the statistics down the left, mount points and default weapons or the weapon's
/// kind and its two charts down the right, and the model on its own stage in the middle, with
/// previous and next beside it and the swipe area over it.
/// </summary>
public static class MenuPreviewLayout
{
    /// <summary>
    /// Distances in reference units. Top is where the swipe area begins below the upper edge, and
    /// the columns derive their own start and height from it, so changing it moves all three.
    /// </summary>
    const float ColumnWidth = 340, Top = 120, LineHeight = 24;
    /// <summary>
    /// These counts go to Chart, which names the bars by index: the range chart has Bar0 to Bar23,
    /// and each damage set has Bar0 to Bar29.
    /// </summary>
    public const int RangeBars = 24, DamageBars = 30;
    /// <summary>
    /// FromHex returns a nullable colour. A text it could not parse would make Value throw in the
    /// static initializer, and the whole layout class would then be unusable.
    /// </summary>
    static readonly Color Steel = Color.FromHex("#C9CED6")!.Value;

    /// <summary>The lab under the canvas and its stage at <paramref name="stagePosition"/>, far from anything else in the scene.</summary>
    public static MenuPreview Build(UiNode canvas, Vector3 stagePosition)
    {
        var root = Ui.Panel("MenuPreview").Stretch();
        canvas.Add(root);

        var back = MenuStyle.SecondaryButton("ButtonBack", "BACK", 20f).Anchor(0f, 1f, new Vector2(0f, 1f)).Size(120, 44).At(24, -16);
        var header = MenuStyle.Label("LabelHeader", "", 40f, MenuStyle.Amber).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(560, 52).At(0, -12)
            .With<UiText>(MenuStyle.OneLine);
        // Both tabs hang from the right edge. This one is shifted by the margin of 24, the other
        // tab's width of 150 and one gutter, so its offset must change along with the width of the
        // WEAPONS tab.
        var mechsTab = Tab("ButtonMechs", "MECHS").Anchor(1f, 1f, new Vector2(1f, 1f)).Size(150, 44).At(-24 - 150 - MenuStyle.Gutter, -16);
        var weaponsTab = Tab("ButtonWeapons", "WEAPONS").Anchor(1f, 1f, new Vector2(1f, 1f)).Size(150, 44).At(-24, -16);
        var subtitle = MenuStyle.Label("Subtitle", "MECH LAB", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f, new Vector2(0.5f, 1f))
            .Size(300, 20).At(0, -64);

        // The column starts 120 - 28 = 92 below the top and is 640 - 120 - 24 = 496 high, so on
        // the 640 reference it ends at 588, which is 52 above the bottom edge. The height is fixed
        // and does not grow with the canvas.
        var left = Column("ColumnLeft").Anchor(0f, 1f, new Vector2(0f, 1f)).Size(ColumnWidth, 640 - Top - 24).At(24, -(Top - 28));
        var right = Column("ColumnRight").Anchor(1f, 1f, new Vector2(1f, 1f)).Size(ColumnWidth, 640 - Top - 24).At(-24, -(Top - 28));

        // The swipe area stretches with the canvas, and its offsets keep it clear of both columns.
        // Each side gives up 24 + 340 = 364 plus a gutter, so a width of 1136 leaves 408 minus two
        // gutters for it.
        var drag = Ui.Picture("DragArea", Color.Clear).Anchors(new Vector2(0, 0), new Vector2(1, 1));
        drag.Rect.OffsetMin = new Vector2(24 + ColumnWidth + MenuStyle.Gutter, 24);
        drag.Rect.OffsetMax = new Vector2(-(24 + ColumnWidth + MenuStyle.Gutter), -Top);
        var prev = MenuStyle.SecondaryButton("ButtonPrev", "<", 30f).Anchor(0f, 0f, new Vector2(0f, 0f)).Size(52, 52).At(0, 8);
        var next = MenuStyle.SecondaryButton("ButtonNext", ">", 30f).Anchor(1f, 0f, new Vector2(1f, 0f)).Size(52, 52).At(0, 8);
        var swipeHint = MenuStyle.Label("SwipeHint", "SWIPE TO BROWSE", MenuStyle.SmallSize, MenuStyle.TextDisabled).Anchor(0.5f, 0f, new Vector2(0.5f, 0f))
            .Size(240, 20).At(0, 24);
        // Previous, next and the hint are children of the swipe area, so they are placed from its
        // corners and follow it when the canvas width changes.
        drag.Add(prev, next, swipeHint);
        // Earlier children lie behind later ones, so the swipe area goes in first and the buttons
        // and columns stay on top of it. The columns are still empty here and receive their
        // sections further down.
        root.Add(drag, back, header, subtitle, mechsTab, weaponsTab, left, right);

        // Left: what the item is and its numbers.
        var description = Section("PanelDescription", null);
        var descriptionText = MenuStyle.Label("Text", "", 16f, MenuStyle.Text, UiAlign.UpperLeft).Layout(preferredHeight: 66);
        descriptionText.Get<UiText>().Wrap = true;
        // The block keeps its preferred height of 66 whatever the text is. Longer descriptions
        // wrap and shrink from size 16 down to 11 instead of pushing the statistics below them
        // downwards.
        descriptionText.With<UiText>(t => { t.AutoSize = true; t.MaxFontSize = 16; t.MinFontSize = 11; });
        description.Add(descriptionText);
        var core = Section("PanelCoreStats", "STATISTICS");
        // These names are the dictionary keys and the endings of the node names, and their order
        // is the order on screen. The assignments to the menu below look the lines up by the same
        // strings, so a renamed entry throws there until both places agree, and a duplicate throws
        // in ToDictionary.
        string[] coreLines = ["Class", "Health", "Speed", "Damage", "FireDelay", "ReloadDelay", "ClipSize", "Burst", "AimSupport"];
        // Only the class line gets a picture icon, the others fall back to the bullet. Class,
        // health and speed also carry a caption at the right, and a null from the switch means no
        // caption, which leaves the text the full width.
        var coreNodes = coreLines.ToDictionary(n => n, n => Line("PanelCoreStats" + n, "", n == "Class" ? ItemIcons.MechClass(MechDefinition.MechType.Medium) : null,
            n switch { "Class" => "CLASS", "Health" => "HP", "Speed" => "SPEED", _ => null }));
        foreach (var n in coreLines) core.Add(coreNodes[n]);
        var abilities = Section("PanelAbilities", "ABILITIES");
        var jump = Line("PanelAbilityJump", "", ItemIcons.Ability(Mech.SpecialAbility.Jump));
        var speed = Line("PanelAbilitySpeed", "", ItemIcons.Ability(Mech.SpecialAbility.Speed));
        var reload = Line("PanelAbilityReload", "Reloads while shooting (*)");
        var homing = Line("PanelAbilityHoming", "Homes in on its target");
        var burst = Line("PanelAbilityBurst", "");
        abilities.Add(jump, speed, reload, homing, burst);
        left.Add(description, core, abilities);

        // Right: the mech's mounts and default weapons, or the weapon's kind and charts.
        var defaults = Section("PanelDefaults", null);
        var mounts = Ui.Column("PanelDefaultsMountpoints", 2).Layout(preferredHeight: -1);
        mounts.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        mounts.Add(SubHeader("MOUNT POINTS"));
        // The order matters beyond the looks: the array is passed on to the menu as it stands, so
        // index 0 is heavy, 1 is medium and 2 is light.
        var mountLines = new[] { Line("Heavy", "", ItemIcons.MountSize(MountPoint.MountPointType.Heavy)), Line("Medium", "", ItemIcons.MountSize(MountPoint.MountPointType.Medium)),
            Line("Light", "", ItemIcons.MountSize(MountPoint.MountPointType.Light)) };
        mounts.Add(mountLines);
        var weapons = Ui.Column("PanelDefaultsWeapons", 2);
        weapons.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        weapons.Add(SubHeader("DEFAULT WEAPONS"));
        // One line for each mount position, with the index in its name and the same index in the
        // menu's array. Passing an icon here also decides the layout, since Line chooses the
        // picture's size and the text's indent when the line is built.
        var weaponLines = Enumerable.Range(0, MountPoint.PositionCount).Select(i => Line("Weapon" + i, "", ItemIcons.WeaponKind(WeaponDefinition.WeaponType.Kinetic))).ToArray();
        weapons.Add(weaponLines);
        defaults.Add(mounts, weapons);

        var info = Section("PanelWeaponInfo", "WEAPON");
        var type = Line("PanelWeaponType", "", ItemIcons.WeaponKind(WeaponDefinition.WeaponType.Kinetic));
        var mount = Line("PanelWeaponMountpoint", "", ItemIcons.MountSize(MountPoint.MountPointType.Light));
        info.Add(type, mount);

        var range = Section("PanelRange", "DAMAGE BY DISTANCE");
        // Without a second colour Chart returns null as its third value, so it is dropped here and
        // the single set of bars is named RangeContent.
        var (rangeChart, rangeContent, _) = Chart("Range", 96, RangeBars, Steel, null);
        var baseLine = Ui.Picture("BaseLine", MenuStyle.Amber).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0.5f).Size(0, 2);
        rangeChart.Add(baseLine);
        var rangeMin = MenuStyle.Label("LabelRangeMin", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 0f, new Vector2(0f, 1f)).Size(100, 18).At(0, -2);
        var rangeMax = MenuStyle.Label("LabelRangeMax", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
            .Anchor(1f, 0f, new Vector2(1f, 1f)).Size(100, 18).At(0, -2);
        rangeChart.Add(rangeMin, rangeMax);
        // The chart is placed by anchors and asks the column for no height itself, so this wrapper
        // reserves it: 96 for the chart and 22 for the labels, which hang 2 below it and are 18
        // high.
        range.Add(Ui.Panel("ChartSpace").Layout(preferredHeight: 96 + 22).Add(rangeChart));

        var damage = Section("PanelDamage", "DAMAGE IN THE FIRST 3 S");
        // The front set in steel comes back as damageMin and the set behind it in amber as
        // damageMax. The legends below use the same two colours, so the pairs have to be changed
        // together.
        var (damageChart, damageMin, damageMax) = Chart("Damage", 90, DamageBars, Steel, MenuStyle.Amber);
        var timeMin = MenuStyle.Label("LabelDamageMinTime", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 0f, new Vector2(0f, 1f)).Size(60, 18).At(0, -2);
        var timeMax = MenuStyle.Label("LabelDamageMaxTime", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
            .Anchor(1f, 0f, new Vector2(1f, 1f)).Size(60, 18).At(0, -2);
        damageChart.Add(timeMin, timeMax);
        var (lowLegend, lowFrom, lowTo) = Legend("LegendLowest", "LOWEST LEVEL", Steel);
        var (highLegend, highFrom, highTo) = Legend("LegendHighest", "HIGHEST LEVEL", MenuStyle.Amber);
        damage.Add(lowLegend, highLegend, Ui.Panel("ChartSpace").Layout(preferredHeight: 90 + 22).Add(damageChart));
        right.Add(defaults, info, range, damage);

        var stage = BuildStage(stagePosition);
        // The menu sits on the root panel itself, so the root's active state is what the stage
        // reads to decide whether the lab is open.
        var menu = root.GameObject.AddComponent<MenuPreview>();
        // Pushed over the hub, the lab takes the whole screen: the hub hides until back.
        menu.hidesMenuBelow = true;
        // The cancel key runs the same handler as the back button, so both ways out of the lab
        // behave alike.
        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        keys.onlyIfSelected = false;
        keys.onKeyDown += menu.OnBackClicked;
        stage.GetComponent<MenuPreviewStage>()!.menu = menu;
        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.25f);
        // Found by name, so the string must match the child that BuildStage creates.
        menu.transformModelRoot = stage.Transform.Find("ModelRoot");
        menu.labelHeader = header.Get<UiText>();
        menu.panelDescription = description.GameObject;
        menu.panelDefaults = defaults.GameObject;
        menu.panelDefaultsMountpoints = mounts.GameObject;
        menu.panelDefaultsMountpoint = mountLines.Select(l => (GameObject?)l.GameObject).ToArray();
        menu.panelDefaultsWeapons = weapons.GameObject;
        menu.panelDefaultsWeapon = weaponLines.Select(l => (GameObject?)l.GameObject).ToArray();
        menu.panelCoreStats = core.GameObject;
        menu.panelCoreStatsClass = coreNodes["Class"].GameObject;
        menu.panelCoreStatsHealth = coreNodes["Health"].GameObject;
        menu.panelCoreStatsSpeed = coreNodes["Speed"].GameObject;
        menu.panelCoreStatsDamage = coreNodes["Damage"].GameObject;
        menu.panelCoreStatsFireDelay = coreNodes["FireDelay"].GameObject;
        menu.panelCoreStatsReloadDelay = coreNodes["ReloadDelay"].GameObject;
        menu.panelCoreStatsClipSize = coreNodes["ClipSize"].GameObject;
        menu.panelCoreStatsBurst = coreNodes["Burst"].GameObject;
        menu.panelCoreStatsAimSupport = coreNodes["AimSupport"].GameObject;
        menu.panelAbilities = abilities.GameObject;
        menu.panelAbilityJump = jump.GameObject;
        menu.panelAbilitySpeed = speed.GameObject;
        menu.panelAbilityReload = reload.GameObject;
        menu.panelAbilityHoming = homing.GameObject;
        menu.panelAbilityBurst = burst.GameObject;
        menu.panelWeaponInfo = info.GameObject;
        menu.panelWeaponType = type.GameObject;
        menu.panelWeaponMountpoint = mount.GameObject;
        menu.panelRange = range.GameObject;
        menu.panelRangeContent = rangeContent.GameObject;
        menu.labelRangeMin = rangeMin.Get<UiText>();
        menu.labelRangeMax = rangeMax.Get<UiText>();
        menu.imageRangeBaseLine = baseLine.Get<UiPicture>();
        menu.panelDamage = damage.GameObject;
        menu.panelDamageContentMin = damageMin.GameObject;
        // Not null here, because the damage chart was built with a second colour.
        menu.panelDamageContentMax = damageMax!.GameObject;
        menu.labelDamageMin = lowFrom;
        menu.labelDamageMax = lowTo;
        menu.labelDamageMinUpgraded = highFrom;
        menu.labelDamageMaxUpgraded = highTo;
        menu.labelDamageMinTime = timeMin.Get<UiText>();
        menu.labelDamageMaxTime = timeMax.Get<UiText>();
        menu.buttonMechsImage = mechsTab.Get<UiPicture>();
        menu.buttonWeaponsImage = weaponsTab.Get<UiPicture>();
        // Each sprite owns a small texture made during this call. The tabs themselves are left
        // without a sprite by Build; the menu holds both images and both faces.
        menu.buttonSpriteActive = TabSprite(MenuStyle.Amber);
        menu.buttonSpriteInActive = TabSprite(MenuStyle.Edge);
        drag.With<MenuPreviewDragArea>(d => d.menuPreview = menu);

        back.Get<UiButton>().Clicked += menu.OnBackClicked;
        mechsTab.Get<UiButton>().Clicked += menu.OnMechsClicked;
        weaponsTab.Get<UiButton>().Clicked += menu.OnWeaponsClicked;
        prev.Get<UiButton>().Clicked += menu.OnPrevClicked;
        next.Get<UiButton>().Clicked += menu.OnNextClicked;
        menu.AddInitialSelectable(next.Get<UiButton>());
        // The menu hides itself when it wakes; built outside a scene it has woken already, before its panels were set.
        menu.BuildPanels();
        return menu;
    }

    /// <summary>
    /// Children keep their own heights and stack from the top, rather than being stretched to share
    /// the column's 496.
    /// </summary>
    static UiNode Column(string name)
    {
        var column = Ui.Column(name, MenuStyle.Gutter / 2);
        column.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>A panel-coloured block that stacks its lines under an optional heading.</summary>
    static UiNode Section(string name, string? heading)
    {
        // The section controls the size of its children, so whatever goes into it needs a
        // preferred height. The statistics, for example, take 20 for the heading, 9 lines of 24
        // and 9 gaps of 2, which makes 254 before padding.
        var section = Ui.Picture(name, MenuStyle.Panel).With<UiColumnLayout>(c =>
        {
            c.Spacing = 2;
            c.Padding = new UiPadding(12, 12, 10, 10);
            c.ChildControlWidth = c.ChildControlHeight = true;
            c.ChildForceExpandWidth = true;
            c.ChildForceExpandHeight = false;
        });
        if (heading != null) section.Add(SubHeader(heading));
        return section;
    }

    static UiNode SubHeader(string text) =>
        MenuStyle.Label("Heading", text, MenuStyle.SmallSize, MenuStyle.Amber, UiAlign.MiddleLeft).Layout(preferredHeight: 20);

    /// <summary>One statistic: a small icon (its first direct child with an image) and the text.</summary>
    /// <summary>
    /// One statistic: the text first (the lab writes into the first text of a line), an optional caption
    /// at the right, and the icon (the first direct child with an image): a picture, or an amber bullet.
    /// </summary>
    static UiNode Line(string name, string text, Sprite? icon = null, string? caption = null)
    {
        var line = Ui.Panel(name).Layout(preferredHeight: LineHeight);
        var label = MenuStyle.Label("Text", text, 16f, MenuStyle.Text, UiAlign.MiddleLeft).Anchors(Vector2.Zero, Vector2.One);
        // A picture icon is wider than the bullet: the text keeps a gap after either.
        label.Rect.OffsetMin = new Vector2(icon == null ? 24 : 30, 0);
        // A caption is 66 wide at the right edge, so stopping the text 70 short leaves a gap of 4
        // between them.
        label.Rect.OffsetMax = new Vector2(caption == null ? 0 : -70, 0);
        // The ability sentences are the longest: a line shrinks to fit rather than run out of its panel.
        label.With<UiText>(t => { MenuStyle.OneLine(t); t.MinFontSize = 11; });
        line.Add(label);
        if (caption != null)
            line.Add(MenuStyle.Label("Caption", caption, MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
                .Anchor(1f, 0.5f, new Vector2(1f, 0.5f)).Size(66, LineHeight));
        // The bullet covers 6 to 12 and the text then starts at 24; a picture covers 1 to 23 and
        // the text starts at 30. Both are centred near 12 or less, so bullets and icons line up
        // roughly in one strip at the left.
        var picture = icon == null
            ? Ui.Picture("Icon", MenuStyle.Amber).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(6, 6).At(6, 0)
            : Ui.Picture("Icon", Color.White).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(22, 22).At(1, 0);
        // For a bullet this assigns null, which leaves a plain amber square. For a picture the
        // white tint keeps the sprite's own colours.
        picture.Get<UiPicture>().Sprite = icon;
        picture.Get<UiPicture>().PreserveAspect = true;
        line.Add(picture);
        return line;
    }

    static (UiNode legend, UiText from, UiText to) Legend(string name, string caption, Color colour)
    {
        var legend = Ui.Panel(name).Layout(preferredHeight: 20);
        var swatch = Ui.Picture("Swatch", colour).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(12, 12).At(2, 0);
        var label = MenuStyle.Label("Caption", caption, MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(130, 20).At(22, 0);
        // The three texts at the right join without gaps, measured from the right edge: the end
        // value takes 0 to 70, the word between them 70 to 96 and the start value 96 to 166.
        // Changing one width means moving its neighbours.
        var from = MenuStyle.Label("From", "", MenuStyle.SmallSize, MenuStyle.Text, UiAlign.MiddleRight).Anchor(1f, 0.5f, new Vector2(1f, 0.5f)).Size(70, 20).At(-96, 0);
        var to = MenuStyle.Label("To", "", MenuStyle.SmallSize, MenuStyle.Text, UiAlign.MiddleRight).Anchor(1f, 0.5f, new Vector2(1f, 0.5f)).Size(70, 20).At(0, 0);
        var arrow = MenuStyle.Label("Arrow", "to", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(1f, 0.5f, new Vector2(1f, 0.5f)).Size(26, 20).At(-70, 0);
        legend.Add(swatch, label, from, arrow, to);
        return (legend, from.Get<UiText>(), to.Get<UiText>());
    }

    /// <summary>
    /// A bar chart of fixed height: bars stand on the floor, one per column; a second set, when a
    /// colour is given for it, stands behind the first.
    /// </summary>
    static (UiNode chart, UiNode front, UiNode? back) Chart(string name, float height, int bars, Color front, Color? back)
    {
        // Hangs from the top of its parent at full width and grows downwards, which leaves the
        // rest of the parent free for labels under the chart.
        var chart = Ui.Picture(name + "Chart", MenuStyle.Background).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(0, height).At(0, 0);
        var floor = Ui.Picture("Floor", MenuStyle.Edge).Anchors(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 1f).Size(0, 1);
        // The bars behind are narrower, half a column against 0.9 in front. Where both have a
        // value, the rear bar is seen only as far as it rises above the front one.
        UiNode? behind = back is { } b ? Bars(name + "ContentMax", bars, b, 0.5f) : null;
        // The name depends on whether there is a second set: "Range" alone gives RangeContent,
        // while "Damage" with two colours gives DamageContentMin and DamageContentMax.
        var before = Bars(name + (back == null ? "Content" : "ContentMin"), bars, front, back == null ? 0.7f : 0.9f);
        if (behind != null) chart.Add(behind);
        chart.Add(before, floor);
        return (chart, before, behind);
    }

    /// <summary>
    /// Each bar is placed by fractions of the parent's width, so the chart scales without
    /// recalculation. Both sets of a chart must use the same count, or their columns would not line
    /// up.
    /// </summary>
    static UiNode Bars(string name, int count, Color colour, float share)
    {
        var content = Ui.Panel(name).Stretch();
        for (int i = 0; i < count; i++)
        {
            // The inset is half of the unused part of a column. With 24 bars and a share of 0.7 a
            // column is 0.0417 wide and the inset 0.00625, so bar 0 runs from 0.00625 to 0.0354.
            // The casts to float are needed, as integer division would give 0 for nearly all
            // edges.
            float x0 = (float)i / count, x1 = (float)(i + 1) / count, inset = (x1 - x0) * (1 - share) / 2;
            // Bars start with no height and with their pivot on the floor, so giving one a height
            // makes it grow upwards only.
            var bar = Ui.Picture("Bar" + i, colour).Anchors(new Vector2(x0 + inset, 0), new Vector2(x1 - inset, 0)).Pivot(0.5f, 0f).Size(0, 0);
            content.Add(bar);
        }
        return content;
    }

    static UiNode Tab(string name, string caption)
    {
        // White, so that the colours painted into a tab sprite show unchanged.
        var tab = Ui.Picture(name, Color.White);
        tab.Add(MenuStyle.Label("Label", caption, 22f, MenuStyle.Text).Stretch().With<UiText>(MenuStyle.OneLine));
        tab.With<UiButton>();
        return tab;
    }

    /// <summary>A tab's face: clear, with a bar of the colour along its foot.</summary>
    static Sprite TabSprite(Color colour)
    {
        // Two of the 16 rows carry the colour. Stretched over a tab 44 high, that makes a bar of
        // 5.5, and point filtering keeps its upper edge sharp.
        const int w = 8, h = 16;
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, "Tab") { Wrap = WrapMode.Clamp, Filter = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, y < 2 ? colour : Color.Clear);
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The stage the model stands on: its root, a camera that draws it over everything while the lab is open.</summary>
    static GameObject BuildStage(Vector3 position)
    {
        var stage = new GameObject("MenuPreviewStage");
        stage.Transform.Position = position;
        var modelRoot = new GameObject("ModelRoot", stage.Transform);
        modelRoot.Transform.LocalPosition = Vector3.Zero;
        var cameraObject = new GameObject("StageCamera", stage.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = MenuStyle.Background;
        camera.Depth = 50;
        camera.FieldOfView = 30;
        // The camera starts switched off and the stage component turns it on once the lab is open,
        // so building the lab does not yet draw the stage over the screen.
        camera.Enabled = false;
        var component = stage.AddComponent<MenuPreviewStage>();
        component.stageCamera = camera;
        component.modelRoot = modelRoot.Transform;
        return stage;
    }
}

/// <summary>
/// Turns the model on show slowly and frames it: a mech whole, a weapon close. Its camera draws
/// only while the lab is on screen.
/// </summary>
public sealed class MenuPreviewStage : Component
{
    /// <summary>
    /// A full turn takes 360 / 18 = 20 seconds.
    /// </summary>
    const float TurnDegreesPerSecond = 18f;

    public MenuPreview? menu;
    public Camera? stageCamera;
    public Transform? modelRoot;

    /// <summary>
    /// Follows the menu's state rather than being told of it, so opening, hiding or destroying the
    /// lab needs no call to the stage. Without a camera or model root it does nothing, which covers
    /// the time before BuildStage has set them.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (stageCamera == null || modelRoot == null) return;
        bool open = menu.IsAlive() && menu!.GameObject.ActiveInHierarchy;
        if (stageCamera.Enabled != open) stageCamera.Enabled = open;
        // While the lab is closed the model stops turning and keeps its angle, so it carries on
        // from there at the next opening.
        if (!open) return;
        // Scaled by the frame's time, so the speed does not depend on the frame rate: at 60 frames
        // a second each step is 0.3 degrees. The step is multiplied on the right, which turns the
        // model about its own upright axis.
        modelRoot.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegreesPerSecond * MathF.PI / 180f * GameObject.Runtime.Clock.Delta);
        bool mech = menu!.mechHanger.IsAlive();
        // A mech stands some eight metres tall at the root; a weapon floats two metres up.
        var (eye, target) = mech ? (new Vector3(0, 6f, -25f), new Vector3(0, 3.4f, 0)) : (new Vector3(0, 3.6f, -11f), new Vector3(0, 2f, 0));
        // Eye and target are offsets along the world axes from the stage's position, so the
        // framing moves with the stage but does not follow a rotation of it.
        var origin = Transform.Position;
        stageCamera.Transform.Position = origin + eye;
        // The stage's position cancels out of the direction, so the offsets are enough. For a mech
        // it is (0, -2.6, 25), a look down of about 6 degrees. Position and rotation are both set
        // before the camera is handed on to separate the markers.
        stageCamera.Transform.Rotation = CombatMath.LookRotation(target - eye, Vector3.UnitY);
        // As the model turns, a mount's marker passes behind another's.
        if (mech) menu.mechHanger!.KeepMarkersApart(stageCamera);
    }
}
