/*
 * Tests how focus moves between menu controls with a controller or the arrow keys, and how a
 * focused control looks. The first tests build a list or grid of nodes and let the navigation
 * component wire their neighbours; the later ones put single controls on a canvas and drive them
 * through the fixture's input. Selecting an object only counts as focus while a controller is
 * connected or arrow keys were used last. New input takes effect when a frame runs, so the tests
 * run frames between an input and its check.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// Makes a holder with the given number of nodes and a navigation component that points at it.
    /// Zero columns gives a plain list; any more adds a flow layout, which makes it a grid. Nothing
    /// is wired yet: the test calls RebuildNavigation itself, after any changes it wants to make
    /// first.
    /// </summary>
    static (GameEngineNavigatableContent content, List<GameEngineFocusable> nodes) Content(MenuFixture f, int count, int columns)
    {
        var holder = Ui.Panel("Content").Anchor(0.5f, 0.5f).Size(400, 400);
        if (columns > 0) holder.With<GameEngineFlowLayoutGroup>();
        f.Canvas.Add(holder);
        var nodes = new List<GameEngineFocusable>();
        for (int i = 0; i < count; i++) nodes.Add(MenuFixture.Button(holder, "Node" + i).GetComponent<GameEngineFocusable>()!);
        // The navigation component sits on an object of its own and reaches the nodes through its
        // content field, so it is not one of the holder's children.
        var content = new GameObject("Navigation").AddComponent<GameEngineNavigatableContent>();
        content.content = holder.Rect;
        if (columns > 0) holder.Get<GameEngineFlowLayoutGroup>().columnCount = columns;
        return (content, nodes);
    }

    /// <summary>
    /// Shortens a list of targets for comparing: "Node4" becomes "4", a list never set becomes "-",
    /// and one that doesn't hold exactly one target becomes "?".
    /// </summary>
    static string Target(List<UiSelectable?>? list) =>
        list is { Count: 1 } ? list[0]!.Name.Replace("Node", "") : list == null ? "-" : "?";

    /// <summary>
    /// Seven nodes in three columns make the rows 0-2, 3-5 and 6. Up and down move by three, so 4
    /// goes up to 1; below it 7 doesn't exist, so down goes to the last node, 6. The whole top row
    /// goes up to 0, and 6 goes down and right to itself.
    /// </summary>
    [Theory]
    // node: up, down, right, left ("-" = not set)
    [InlineData(0, "0", "3", "1", "0")]
    [InlineData(1, "0", "4", "2", "0")]
    [InlineData(2, "0", "5", "-", "1")]
    [InlineData(3, "0", "6", "4", "-")]
    [InlineData(4, "1", "6", "5", "3")]
    [InlineData(5, "2", "6", "-", "4")]
    [InlineData(6, "3", "6", "6", "-")]
    public void A_grid_of_seven_nodes_in_three_columns_is_wired_row_by_row(int node, string up, string down, string right, string left)
    {
        using var f = new MenuFixture();
        var (content, nodes) = Content(f, 7, 3);
        content.RebuildNavigation();
        var n = nodes[node];
        Assert.Equal((up, down, right, left), (Target(n.up), Target(n.down), Target(n.right), Target(n.left)));
    }

    [Fact]
    public void A_list_links_neighbours_and_leaves_its_ends_as_they_were()
    {
        using var f = new MenuFixture();
        var (content, nodes) = Content(f, 3, 0);
        var keep = nodes[2].GetComponent<UiSelectable>();
        // The first node has no neighbour above it, so the rebuild must leave this target alone
        // and not clear it. The last node's down was never set and stays that way.
        nodes[0].SetNavigationUp(keep);
        content.RebuildNavigation();
        Assert.Equal(("2", "1"), (Target(nodes[0].up), Target(nodes[0].down)));
        Assert.Equal(("0", "2"), (Target(nodes[1].up), Target(nodes[1].down)));
        Assert.Equal(("1", "-"), (Target(nodes[2].up), Target(nodes[2].down)));
    }

    [Fact]
    public void The_node_list_holds_the_contents_own_active_children_and_a_select_names_the_control()
    {
        using var f = new MenuFixture();
        var (content, nodes) = Content(f, 3, 0);
        // With node 1 inactive, the rebuild has to link node 0 straight to node 2.
        nodes[1].GameObject.SetActive(false);
        // Node 2 is a tile whose button lies inside it.
        var inner = MenuFixture.Button(new UiNodeFor(nodes[2].GameObject).Node, "Inner");
        // Node 2 now names the button inside it as the control to focus, so its neighbours must
        // point at that button and not at the tile.
        nodes[2].GameObject.AddComponent<InnerSelect>().Target = inner;
        content.RebuildNavigation();
        Assert.Equal(2, content.focusableNodes.Count);
        Assert.Same(inner, nodes[0].down![0]);
        // Neither index may reach past the two nodes in the list. Here the source is too high, in
        // the next call the target is, and both leave the links as they are.
        content.SetNavigationDown(5, 0);   // out of range: nothing
        content.SetNavigationUp(0, 9);
        Assert.Same(inner, nodes[0].down![0]);
    }

    /// <summary>
    /// Answers with the control it was given and ignores ifActiveOnly, so the test decides alone
    /// what the tile stands for.
    /// </summary>
    sealed class InnerSelect : GameEngineFocusableSelect
    {
        public UiSelectable? Target;
        public override UiSelectable? GetFocusable(bool ifActiveOnly) => Target;
    }

    // Lets a test add children under an object that was built as a node.
    sealed class UiNodeFor
    {
        /// <summary>
        /// Puts a new panel under the existing object and offers that as the node, so children
        /// added to it end up inside the object.
        /// </summary>
        public UiNodeFor(GameObject go) { Node = Ui.Panel(go.Name + "Holder"); Node.GameObject.Transform.SetParent(go.Transform, false); }
        public UiNode Node { get; }
    }

    [Fact]
    public void Without_a_controller_or_arrow_keys_a_focused_control_shows_nothing()
    {
        using var f = new MenuFixture();
        var button = MenuFixture.Button(f.Canvas, "Play");
        var focus = button.GetComponent<GameEngineFocusable>()!;
        int raised = 0;
        focus.onSelect += () => raised++;
        f.Frames();
        // The control does become the selected object, but with no controller it must neither
        // count as focused nor raise onSelect.
        f.Input.SelectObject_(button.GameObject);
        Assert.False(focus.isSelected);
        Assert.Equal(0, raised);

        // The frame after connecting lets the input notice the pad. Selecting the same object
        // again must now raise the event, though it was selected before.
        f.Runtime.Input.Gamepads[0].Connect("Pad");
        f.Frames();
        f.Input.SelectObject_(button.GameObject);
        Assert.True(focus.isSelected);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Arrow_keys_count_as_a_controller_until_the_mouse_is_used()
    {
        using var f = new MenuFixture();
        f.Frames();
        Assert.False(GameEngineFocusable.IsFocusShown());
        f.Tap(Key.Down);
        Assert.True(GameEngineFocusable.IsFocusShown());
        // The arrow key's effect doesn't wear off with time; it takes the mouse to end it.
        f.Frames(3);
        Assert.True(GameEngineFocusable.IsFocusShown());
        f.Runtime.Input.Mouse.SetButton(MouseButton.Left, true);
        f.Frames();
        Assert.False(GameEngineFocusable.IsFocusShown());
    }

    [Fact]
    public void A_focused_control_takes_the_focus_colours_and_markers_and_pulses_between_the_default_bounds()
    {
        using var f = new MenuFixture();
        f.Runtime.Input.Gamepads[0].Connect("Pad");
        var node = Ui.Panel("Play").Anchor(0.5f, 0.5f).Size(100, 40);
        node.GameObject.SetActive(false); // configured before it wakes, as scene data is
        var label = Ui.Text("Label", "PLAY", 20);
        var marker = Ui.Picture("Focus", Color.White);
        node.Add(label, marker);
        node.With<UiButton>();
        node.With<GameEngineFocusable>(c => c.activateFocusObject = true);
        f.Canvas.Add(node);
        node.GameObject.SetActive(true);
        var focus = node.Get<GameEngineFocusable>();
        // The test fills neither list. The component finds the label and the marker among its
        // children when it wakes, which is why they are added before the node is activated.
        Assert.Same(label.Get<UiText>(), Assert.Single(focus.listTextObjects));
        Assert.Same(marker.GameObject, Assert.Single(focus.listGameObjects));
        f.Frames();

        f.Input.SelectObject_(node.GameObject);
        Assert.True(marker.GameObject.ActiveSelf);
        // The bounds start the wrong way round, so the first sample replaces both.
        float min = 1, max = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Frames();
            var c = label.Get<UiText>().Color;
            // Only the alpha pulses; the focus colour itself stays pure red in each frame.
            Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B));
            min = Math.Min(min, c.A);
            max = Math.Max(max, c.A);
        }
        // The 120 frames must take in both ends of the pulse, so a much slower one would fail here
        // without its bounds being wrong.
        Assert.InRange(min, 0.09f, 0.10f);
        Assert.InRange(max, 0.38f, 0.39f);

        // Losing the selection has to give back the label's own colour, white, and not leave it at
        // the last value of the pulse.
        f.Events.ClearSelection();
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal(Color.White, label.Get<UiText>().Color);
    }

    /// <summary>
    /// With both targets usable the first in the list wins. With neither, the automatic search
    /// finds the button above when it is allowed; when it is not, the selection stays on Middle.
    /// </summary>
    [Theory]
    // A usable, B usable, auto: where Up goes from the middle control
    [InlineData(true, true, false, "A")]
    [InlineData(false, true, false, "B")]
    [InlineData(false, false, true, "Above")]
    [InlineData(false, false, false, "Middle")]
    public void Explicit_targets_are_tried_in_order_then_the_automatic_search_when_allowed(bool aUsable, bool bUsable, bool auto, string expected)
    {
        using var f = new MenuFixture();
        var above = MenuFixture.Button(f.Canvas, "Above", 0, 120);
        var a = MenuFixture.Button(f.Canvas, "A", 300, 0);
        var b = MenuFixture.Button(f.Canvas, "B", -300, 0);
        var middleNode = Ui.Picture("Middle", new Color(0.5f, 0.5f, 0.5f)).Anchor(0.5f, 0.5f).Size(100, 40).At(0, -120);
        // Kept inactive until its flags are set, so the component wakes with them in place.
        middleNode.GameObject.SetActive(false);
        middleNode.With<UiButton>().With<GameEngineFocusable>(c =>
        {
            c.overideStandardNavigation = true;
            c.upAuto = auto;
        });
        f.Canvas.Add(middleNode);
        middleNode.GameObject.SetActive(true);
        var middle = middleNode.Get<GameEngineFocusable>();
        middle.up = new List<UiSelectable?> { a, b };
        // The two targets are ruled out in different ways, A by being inactive and B by not being
        // interactable, so both have to be checked.
        if (!aUsable) a.GameObject.SetActive(false);
        if (!bUsable) b.Interactable = false;
        f.Frames();
        f.Input.SelectObject_(middleNode.GameObject);
        f.Tap(Key.Up);
        Assert.Equal(expected, f.Selected?.Name);
    }

    [Fact]
    public void A_control_not_interactable_can_take_focus_only_when_marked()
    {
        using var f = new MenuFixture();
        var b = MenuFixture.Button(f.Canvas, "B");
        b.Interactable = false;
        Assert.False(GameEngineFocusable.IsSelectable(b));
        // The flag lifts only the demand to be interactable; a missing control is still refused
        // below.
        b.GetComponent<GameEngineFocusable>()!.selectableIfNotInteractable = true;
        Assert.True(GameEngineFocusable.IsSelectable(b));
        Assert.False(GameEngineFocusable.IsSelectable(null));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]   // its menu is covered
    [InlineData(false, true, false)]   // its menu's navigation came back in this frame
    public void Submit_jumps_to_the_confirm_target_only_on_the_top_menu_after_the_first_frame(bool covered, bool justEnabled, bool jumps)
    {
        using var f = new MenuFixture();
        UiButton? from = null, to = null;
        var a = f.Menu("A", content: n =>
        {
            from = MenuFixture.Button(n, "From", 0, 60);
            to = MenuFixture.Button(n, "To", 0, -60);
        });
        from!.GetComponent<GameEngineFocusable>()!.SetNavigationConfirm(to);
        var p = f.Menu("P");
        f.Manager.ShowMenu(a);
        f.Settle();
        f.Input.SelectObject_(from.GameObject);
        // The key is pressed after the cover is pushed, so the press arrives while the control's
        // menu is no longer on top.
        if (covered) f.Manager.PushMenu(p);
        f.Runtime.Input.Keyboard.Press(Key.Enter);
        if (justEnabled)
        {
            // The press that pops a modal menu arrives in the frame its navigation is given back.
            f.Manager.PushMenu(p);
            f.Manager.PopMenu();
            // Pushing and popping the other menu can change the selection, so it is set again. The
            // press is then refused because navigation has just returned, not because another
            // control is selected.
            f.Input.SelectObject_(from.GameObject);
        }
        // A single frame delivers the press. More of them would carry the third case past the
        // frame in which it must be ignored.
        f.Frames();
        Assert.Equal(jumps ? "To" : "From", f.Selected?.Name);
    }

    [Fact]
    public void A_destroyed_focus_component_leaves_its_menus_initial_selection()
    {
        using var f = new MenuFixture();
        UiButton? b = null;
        var a = f.Menu("A", content: n => b = MenuFixture.Button(n, "B"));
        a.AddInitialSelectable(b);
        f.Manager.ShowMenu(a);
        f.Settle();
        // Destroyed at once and not at the end of a frame, so the list can be checked on the next
        // line. A control left in it would be a dead target the next time the menu picks its first
        // selection.
        EngineObject.DestroyImmediate(b!.GameObject);
        Assert.Empty(a.initialSelectables!);
    }
}
