/*
 * Exercises the input facade, GameEngineInput, end to end with simulated devices. A test sets
 * keys, pad controls or touch buttons on the runtime's input, runs a frame so that the state is
 * sampled, then reads named actions back through GameEngineInput.Instance. Nothing set on a device
 * is expected to show before that frame, so the order set, frame, assert matters throughout.
 * Player ids start at 0, and -1 addresses all players together. Each test builds and disposes its
 * own TestGame; the later tests also cover selection through the UI event system.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Input;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class InputTests
{
    /// <summary>
    /// Down and up answers last for a single frame, so one call here is the unit in which the tests
    /// count time.
    /// </summary>
    static void Frame(TestGame game) => game.Host.RunFrame();

    [Fact]
    public void TheNamedActionsArriveFromKeyboardControllerAndTouch()
    {
        using var game = new TestGame();
        var input = GameEngineInput.Instance!;
        var devices = game.Runtime.Input;
        Assert.True(input.IsReady());
        Assert.Equal(1, input.PlayersCount());

        // Both keys go down between two frames, so the next frame reports them as newly pressed.
        // The frame after that still reports the ability as held, but no longer as down.
        devices.Keyboard.Press(Key.W);
        devices.Keyboard.Press(Key.Space);
        Frame(game);
        Assert.Equal(1f, input.GetAxis("Move Vertical", 0));
        Assert.True(input.GetButtonDown("SpecialAbility", 0));
        // Asking for player -1 is true as soon as one player has the button down.
        Assert.True(input.GetButtonDown("SpecialAbility", -1));
        Assert.True(input.IsAnyButtonDown(0));
        Frame(game);
        Assert.True(input.GetButton("SpecialAbility", 0));
        Assert.False(input.GetButtonDown("SpecialAbility", 0));
        // W is released and S pressed before the same frame, so the axis swings from 1 to -1
        // without a frame at 0. The negative side of an axis has its own down edge, separate from
        // the positive one.
        devices.Keyboard.Release(Key.Space);
        devices.Keyboard.Release(Key.W);
        devices.Keyboard.Press(Key.S);
        Frame(game);
        Assert.True(input.GetButtonUp("SpecialAbility", 0));
        Assert.Equal(-1f, input.GetAxis("Move Vertical", 0));
        Assert.True(input.GetNegativeButtonDown("Move Vertical", 0));
        // S has to be up before the stick is read, otherwise the keyboard would still be feeding
        // an axis during the pad checks.
        devices.Keyboard.Release(Key.S);

        var pad = devices.Gamepads[0];
        // Connecting and setting the controls happen before one frame, so that frame must both
        // assign the pad to the player and register its button as newly pressed.
        pad.Connect("Test Pad");
        pad.SetButton(GamepadButton.East, true);
        pad.SetAxis(GamepadAxis.LeftX, -0.8f);
        Frame(game);
        // The action constant and the plain string name must give the same answer.
        Assert.True(input.GetButtonDown(Defs.GameEngineInputActionID.UICancel, -1));
        Assert.True(input.GetButtonDown("UICancel", -1));
        // Compared to three decimals, because the stick value is a float that passes through the
        // mapping.
        Assert.Equal(-0.8f, input.GetAxis("Move Horizontal", 0), 3);
        pad.SetButton(GamepadButton.East, false);
        pad.SetAxis(GamepadAxis.LeftX, 0f);

        // The touch widgets set the custom controller's buttons while the sources update.
        var touch = devices.Mapping.FindCustomController(0, DefaultInputLayout.TouchControllerTag)!;
        // The handler captures the variable and not its value, so changing fireHeld later alters
        // what is written at the next update. The button is set again on every update, which is
        // why release is tested by writing false.
        bool fireHeld = true;
        devices.Mapping.InputSourcesUpdating += () => touch.SetButton("Fire3", fireHeld);
        Frame(game);
        Assert.True(input.GetButtonDown("Fire3", 0));
        fireHeld = false;
        Frame(game);
        Assert.True(input.GetButtonUp("Fire3", 0));
    }

    [Fact]
    public void ControllersAreCountedNamedAndAnnounced()
    {
        using var game = new TestGame();
        var input = GameEngineInput.Instance!;
        // With no pad connected the queries answer false, zero or null instead of throwing.
        Assert.False(input.IsControllerConnected());
        Assert.Equal(0, input.ConnectedControllersCount());
        Assert.Null(input.GetControllerName());
        Assert.False(input.PlayerHasControllerAssigned(0));
        Assert.False(input.IsKeyboardConnected());

        int connects = 0, disconnects = 0;
        GameEngineInput.onControllerConnected += () => connects++;
        GameEngineInput.onControllerDisconnected += () => disconnects++;
        // Slot 1 is used while slot 0 stays empty, so the count and the name have to come from the
        // connected pad and not from the first slot.
        var pad = game.Runtime.Input.Gamepads[1];
        pad.Connect("Arcade Stick");
        Frame(game);
        Assert.Equal(1, connects);
        Assert.True(input.IsControllerConnected());
        Assert.Equal(1, input.ConnectedControllersCount());
        Assert.Equal("Arcade Stick", input.GetControllerName());
        Assert.True(input.PlayerHasControllerAssigned(0));
        // The default layout has one player, so id 3 does not exist; an unknown id answers false.
        Assert.False(input.PlayerHasControllerAssigned(3));

        // Rebinding after a scene load does not double the notices.
        game.Runtime.Scenes.Register("Empty", _ => { });
        // The load drops the player binding and the frame restores it. If that subscribed to the
        // device events a second time, the single disconnect below would be counted as 2.
        game.Runtime.Scenes.Load("Empty");
        Frame(game);
        pad.Disconnect();
        Frame(game);
        Assert.Equal(1, disconnects);
        Assert.Contains("GameEngineInput: Controller disconnected", game.Lines(LogLevel.Info));
        Assert.False(input.IsControllerConnected());
    }

    /// <summary>
    /// Builds a layout where the players can be told apart: both have the same pad bindings, but
    /// only player 0 has the W key. Action names used in the bindings must match those added to
    /// Actions.
    /// </summary>
    static InputLayout TwoPlayers()
    {
        var layout = new InputLayout();
        layout.Categories[0] = "Default";
        layout.Actions.Add(new InputAction(3, "Fire", ActionKind.Button));
        layout.Actions.Add(new InputAction(0, "Move Vertical", ActionKind.Axis));
        // With a limit of one pad each, the second pad cannot also go to player 0 and is left for
        // player 1.
        layout.MaxJoysticksPerPlayer = 1;
        var pad = new List<InputBinding> { InputBinding.PadButton(GamepadButton.South, "Fire"), InputBinding.PadAxis(GamepadAxis.LeftY, "Move Vertical") };
        var keys = new List<InputBinding> { InputBinding.Key(Key.W, "Move Vertical") };
        layout.Players.Add(new PlayerLayout(0, "One", true, false, new List<MapLayout>
        {
            new(ControllerKind.Joystick, 0, 0, true, pad),
            new(ControllerKind.Keyboard, 0, 0, true, keys),
        }));
        layout.Players.Add(new PlayerLayout(1, "Two", false, false, new List<MapLayout> { new(ControllerKind.Joystick, 0, 0, true, pad) }));
        return layout;
    }

    [Fact]
    public void AnyPlayerMeansEitherForButtonsAndNobodyForAxes()
    {
        using var game = new TestGame();
        var devices = game.Runtime.Input;
        // The layout is loaded before Instance is first read, and the count of 2 shows that the
        // facade picked up these players.
        devices.Mapping.Load(TwoPlayers());
        var input = GameEngineInput.Instance!;
        Assert.Equal(2, input.PlayersCount());
        // The pads connect in separate frames to fix the assignment order: First goes to player 0,
        // Second to player 1.
        devices.Gamepads[0].Connect("First");
        Frame(game);
        devices.Gamepads[1].Connect("Second");
        Frame(game);
        Assert.True(input.PlayerHasControllerAssigned(1));

        devices.Gamepads[1].SetButton(GamepadButton.South, true);
        devices.Keyboard.Press(Key.W);
        Frame(game);
        // Only player 1's pad holds South, so ids 0, 1 and -1 give false, true and true. The
        // missing player 2 gives false.
        Assert.False(input.GetButtonDown("Fire", 0));
        Assert.True(input.GetButtonDown("Fire", 1));
        Assert.True(input.GetButtonDown("Fire", -1));
        Assert.False(input.GetButtonDown("Fire", 2));
        Assert.Equal(1f, input.GetAxis("Move Vertical", 0));
        // Axes are not combined across players: W gives player 0 a value of 1, yet -1 reads 0, the
        // same as the missing player 5.
        Assert.Equal(0f, input.GetAxis("Move Vertical", -1));
        Assert.Equal(0f, input.GetAxis("Move Vertical", 5));

        // Switching a category off for every player silences them all.
        input.SetCategoryActive("Default", false, -1);
        Frame(game);
        Assert.False(input.GetButton("Fire", -1));
        // South has been held all along, so switching the category on for player 1 is enough to
        // bring the button back without a new press.
        input.SetCategoryActive("Default", true, 1);
        Frame(game);
        Assert.True(input.GetButton("Fire", 1));
        // The category stays active here; disabling just the joystick map of player 1 must silence
        // the button too.
        input.EnableLayoutForJoystick(0, 0, false, 1);
        Frame(game);
        Assert.False(input.GetButton("Fire", 1));
    }

    [Fact]
    public void ASceneLoadRebindsToTheNewPlayers()
    {
        using var game = new TestGame();
        var input = GameEngineInput.Instance!;
        // Kept to prove later that the load replaced the player object. A player reference held
        // across a scene load goes stale.
        var before = input.players[0];
        Assert.NotNull(before);
        game.Runtime.Scenes.Register("Arena", _ => { });
        game.Runtime.Scenes.Load("Arena");
        // The binding is dropped during the load itself, before a frame has run, so players[0] is
        // null in between.
        Assert.False(input.mappingInitialized);
        Assert.Null(input.players[0]);

        // Pressed while no player is bound. The one frame that follows must rebind and still
        // report the press as a down edge.
        game.Runtime.Input.Keyboard.Press(Key.Space);
        Frame(game);
        Assert.True(input.GetButtonDown("SpecialAbility", 0));
        Assert.True(input.mappingInitialized);
        Assert.NotSame(before, input.players[0]);
        Assert.Same(game.Runtime.Input.Mapping.GetPlayer(0), input.players[0]);
    }

    [Fact]
    public void ForceDisabledControllersAnswerNothing()
    {
        using var game = new TestGame();
        // Registered under the component's type name before Instance is first read, so the
        // component is created from this template with the flag already set.
        game.Runtime.Templates.Register(nameof(GameEngineInput), go => go.AddComponent<GameEngineInput>().forceDisabledControllers = true);
        var input = GameEngineInput.Instance!;
        game.Runtime.Input.Keyboard.Press(Key.Space);
        game.Runtime.Input.Gamepads[0].Connect("Pad");
        Frame(game);
        // A key and a pad are both active by now, so the empty answers come from the flag and not
        // from a lack of input.
        Assert.False(input.IsReady());
        Assert.False(input.GetButton("SpecialAbility", 0));
        Assert.False(input.IsAnyButtonDown(-1));
        Assert.False(input.IsControllerConnected());
        Assert.Null(input.GetControllerName());
        Assert.Equal(0, input.PlayersCount());
    }

    [Fact]
    public void WithoutKeyboardSupportTheKeyboardMapsStayOff()
    {
        using var game = new TestGame();
        // Set before Instance is first read, because the keyboard maps are checked right after
        // binding, without a frame in between.
        GameEngine.buildConfiguration!.IsKeyboardSupported = false;
        var input = GameEngineInput.Instance!;
        var player = input.players[0]!;
        Assert.All(player.Maps.Where(m => m.Kind == ControllerKind.Keyboard), m => Assert.False(m.Enabled));
        // The mouse maps must survive, which shows that the switch works per controller kind.
        Assert.Contains(player.Maps, m => m.Kind == ControllerKind.Mouse && m.Enabled);

        // A map switched back on is switched off again at the next controller change.
        player.SetMapsEnabled(ControllerKind.Keyboard, true);
        game.Runtime.Input.Gamepads[0].Connect("Pad");
        Frame(game);
        Assert.All(player.Maps.Where(m => m.Kind == ControllerKind.Keyboard), m => Assert.False(m.Enabled));
        // Checks the effect as well as the flags: a key bound to the ability no longer reaches the
        // action.
        game.Runtime.Input.Keyboard.Press(Key.Space);
        Frame(game);
        Assert.False(input.GetButton("SpecialAbility", 0));
    }

    /// <summary>
    /// Counts select notifications, so that a repeated selection of the same object can be seen.
    /// </summary>
    sealed class SelectCounter : Component, IUiSelect
    {
        public int selects;
        public void OnSelect(UiEvent e) => selects++;
    }

    [Fact]
    public void SelectionHelpersWorkThroughTheEventSystem()
    {
        using var game = new TestGame();
        var input = GameEngineInput.Instance!;
        var none = new GameObject("Nothing");
        // No event system exists yet, so the call has nowhere to store a selection; it must leave
        // null behind and not throw.
        input.SelectObject_(none);
        Assert.Null(input.selectedGameObject);
        Assert.False(input.IsObjectSelected(none, true));

        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var panel = new GameObject("Panel");
        var child = new GameObject("Child", panel.Transform);
        var counter = child.AddComponent<SelectCounter>();
        input.SelectObject_(child);
        // Selecting the object that is already selected notifies it again, hence two selects for
        // two calls.
        input.SelectObject_(child);
        Assert.Equal(2, counter.selects);
        // The second argument lets a selected descendant count: the panel passes with true because
        // its child is selected, and fails with false.
        Assert.True(input.IsObjectSelected(panel, true));
        Assert.False(input.IsObjectSelected(panel, false));
        Assert.True(input.IsObjectSelected(child, false));

        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var locked = new GameObject("Locked");
        locked.AddComponent<UiButton>().Interactable = false;
        // None of the candidates qualifies: one is null, one inactive, one not interactable. The
        // previous selection then stays instead of being cleared.
        input.SelectObject(new GameObject?[] { null, hidden, locked });
        Assert.Same(child, input.selectedGameObject);
        var open = new GameObject("Open");
        open.AddComponent<UiButton>();
        input.SelectObject(new GameObject?[] { hidden, locked, open });
        Assert.Same(open, input.selectedGameObject);

        // A deferred selection leaves the current one in place until the next frame has run.
        input.Select(child, nextFrame: true);
        Assert.Same(open, input.selectedGameObject);
        Frame(game);
        Assert.Same(child, input.selectedGameObject);

        input.SendNavigationEvents(false);
        Assert.False(UiEventSystem.Current!.SendNavigationEvents);
    }

    [Fact]
    public void JustSelectedHoldsANewSelectionForOneFrame()
    {
        using var game = new TestGame();
        var input = GameEngineInput.Instance!;
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var a = new GameObject("A");
        var b = new GameObject("B");
        Frame(game);
        Assert.Null(input.justSelectedGameObject);

        // The frame that first sees the change reports the object; the following frames report
        // null although it is still selected.
        input.selectedGameObject = a;
        Frame(game);
        Assert.Same(a, input.justSelectedGameObject);
        Frame(game);
        Assert.Null(input.justSelectedGameObject);
        Frame(game);
        Assert.Null(input.justSelectedGameObject);

        input.selectedGameObject = b;
        Frame(game);
        Assert.Same(b, input.justSelectedGameObject);
        // Changing the selection in consecutive frames goes straight from b to a, with no null
        // frame between them.
        input.selectedGameObject = a;
        Frame(game);
        Assert.Same(a, input.justSelectedGameObject);
        Frame(game);
        Assert.Null(input.justSelectedGameObject);
    }
}
