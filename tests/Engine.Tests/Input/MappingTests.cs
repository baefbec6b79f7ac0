/*
 * Checks that raw keyboard, mouse, gamepad and touch states come out as the named axes and buttons
 * of a player. Each test builds its own UiWorld, takes the map from Runtime.Input.Mapping, changes
 * a device and calls Frames before asking, since devices are read into actions as frames run.
 * Button questions accept a player number or -1 for any player, while axes need a real player. The
 * later tests change the setup itself: they switch maps on and off, load a scene, add a second
 * player and offer broken layouts.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.Tests.UI;

namespace Steelbay.Engine.Tests.Input;

public class MappingTests
{
    /// <summary>
    /// One key is held per case. W and Up share an axis to show that both bindings reach it, and S
    /// and A give -1, so the sign comes from the binding and a held key counts as a full unit.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "Move Vertical", 1f)]
    [InlineData(Key.Up, "Move Vertical", 1f)]
    [InlineData(Key.S, "Move Vertical", -1f)]
    [InlineData(Key.A, "Move Horizontal", -1f)]
    [InlineData(Key.Right, "Move Horizontal", 1f)]
    public void KeysDriveTheMoveAxes(Key key, string axis, float expected)
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        w.Runtime.Input.Keyboard.Press(key);
        w.Frames();
        Assert.Equal(expected, map.GetAxis(axis, 0));
        Assert.Equal(0f, map.GetAxis(axis, -1)); // no "any player" axis
    }

    [Theory]
    [InlineData(Key.Space, "SpecialAbility")]
    [InlineData(Key.Enter, "UISubmit")]
    [InlineData(Key.Escape, "UICancel")]
    [InlineData(Key.D3, "Fire3")]
    public void KeysPressTheNamedButtons(Key key, string action)
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        w.Runtime.Input.Keyboard.Press(key);
        w.Frames();
        // The press edge lasts one Frames call: here GetButtonDown holds for player 0 and for -1,
        // and after the next call only GetButton is still true while the key stays held.
        Assert.True(map.GetButtonDown(action, 0) && map.GetButtonDown(action, -1) && map.GetAnyButtonDown(-1));
        w.Frames();
        Assert.True(map.GetButton(action, 0) && !map.GetButtonDown(action, 0));
        w.Runtime.Input.Keyboard.Release(key);
        w.Frames();
        // The release has an edge of its own, and GetButton must already be false in the frame
        // that reports it.
        Assert.True(map.GetButtonUp(action, 0) && !map.GetButton(action, 0));
    }

    [Fact]
    public void MouseFiresAndAims()
    {
        using var w = new UiWorld();
        var input = w.Runtime.Input;
        // A frame passes at (100, 100) first, so the movement seen by the second frame is just the
        // 20 along x.
        input.Mouse.MoveTo(new(100, 100));
        w.Frames();
        input.Mouse.MoveTo(new(120, 100));
        input.Mouse.SetButton(MouseButton.Left, true);
        w.Frames();
        Assert.True(input.Mapping.GetButtonDown("Fire", 0));
        // 20 of movement gives 2, a factor of 0.1. The mouse axis is therefore not limited to 1 as
        // a held key is.
        Assert.Equal(2f, input.Mapping.GetAxis("Mouse X", 0), 3);
    }

    [Fact]
    public void ActionsAreAskedByTheirIds()
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        // GetAction can return null for an id, hence the null-forgiving mark. Callers use these
        // numbers directly, so renumbering the layout breaks them even when the names stay the
        // same.
        Assert.Equal("UICancel", map.GetAction(5)!.Name);
        Assert.Equal("UISubmit", map.GetAction(6)!.Name);
        foreach (var (id, name) in new[] { (2, "Action"), (10, "Pause"), (12, "SwitchCharacter"), (15, "SwitchJump"), (16, "SwitchParachute") })
            Assert.Equal(name, map.GetAction(id)!.Name);
        w.Runtime.Input.Keyboard.Press(Key.Escape);
        w.Frames();
        // Escape raises id 5 and leaves id 6 alone, so asking by id reaches the same action as
        // asking for UICancel by name.
        Assert.True(map.GetButtonDown(5, -1));
        Assert.False(map.GetButtonDown(6, -1));
    }

    [Fact]
    public void AGamepadDrivesTheSameActionsAndItsConnectsAreReported()
    {
        using var w = new UiWorld();
        var input = w.Runtime.Input;
        var map = input.Mapping;
        // The events append to one list, so comparing the whole list later checks their order and
        // also that none fired twice.
        var notices = new List<string>();
        map.ControllerConnected += c => notices.Add("connected " + c.Name);
        map.ControllerDisconnected += c => notices.Add("disconnected " + c.Name);

        // The connection and the first stick, button and trigger values are all set before a
        // single Frames call, so a new pad must be assigned to the player and read within the same
        // frame.
        input.Gamepads[0].Connect("Test pad");
        input.Gamepads[0].SetAxis(GamepadAxis.LeftY, 0.8f);
        input.Gamepads[0].SetAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone
        input.Gamepads[0].SetButton(GamepadButton.South, true);
        input.Gamepads[0].SetAxis(GamepadAxis.RightTrigger, 1f);
        w.Frames();
        Assert.Equal(new[] { "connected Test pad" }, notices);
        Assert.Equal(1, map.JoystickCount);
        Assert.Equal(1, map.GetPlayer(0)!.JoystickCount);
        // 0.8 arrives unchanged although a dead zone exists: values inside the zone become exactly
        // 0, and those outside it are not rescaled.
        Assert.Equal(0.8f, map.GetAxis("Move Vertical", 0), 3);
        Assert.Equal(0f, map.GetAxis("Move Horizontal", 0));
        // One button may feed several actions, as South does here, and the trigger, an analog
        // axis, is read as the button Fire.
        Assert.True(map.GetButtonDown("SpecialAbility", 0));
        Assert.True(map.GetButtonDown("UISubmit", 0));
        Assert.True(map.GetButtonDown("Fire", 0));

        // South and the stick are not let go first. Losing the pad must itself produce the release
        // edge and bring the axis back to 0, or a player would keep running after the pad is gone.
        input.Gamepads[0].Disconnect();
        w.Frames();
        Assert.Equal(new[] { "connected Test pad", "disconnected Test pad" }, notices);
        Assert.Equal(0, map.GetPlayer(0)!.JoystickCount);
        Assert.True(map.GetButtonUp("SpecialAbility", 0));
        Assert.Equal(0f, map.GetAxis("Move Vertical", 0));
    }

    [Fact]
    public void TheTouchControllerIsFedInTheSourceUpdateAndReadAsActions()
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        var touch = map.FindCustomController(0, DefaultInputLayout.TouchControllerTag);
        Assert.NotNull(touch);
        // -1 matches none of the indexes tested in the handler, so every touch button starts
        // released.
        int pressedIndex = -1;
        // The handler runs inside the frame and reads the captured pressedIndex, so a test step
        // only sets the variable and calls Frames. It writes every button each time. That is what
        // releases Fire2 when the index goes from 2 to 9, in the same frame that presses
        // SpecialAbility.
        map.InputSourcesUpdating += () =>
        {
            touch!.SetButton("Fire", pressedIndex == 0);
            for (int i = 1; i <= 5; i++) touch.SetButton("Fire" + i, pressedIndex == i);
            touch.SetButton("SpecialAbility", pressedIndex == 9);
        };

        pressedIndex = 2;
        w.Frames();
        Assert.True(map.GetButtonDown("Fire2", 0));
        Assert.False(map.GetButton("Fire", 0) || map.GetButton("Fire1", 0));
        pressedIndex = 9;
        w.Frames();
        Assert.True(map.GetButtonUp("Fire2", 0) && map.GetButtonDown("SpecialAbility", 0));
        // An unknown element name is answered with false and does not throw.
        Assert.False(touch!.SetButton("NoSuchElement", true));
    }

    [Fact]
    public void MapsSwitchByKindAndCategory()
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        var player = map.GetPlayer(0)!;
        var kb = w.Runtime.Input.Keyboard;

        player.SetMapsEnabled(ControllerKind.Keyboard, false);
        // Both keys stay held to the end of the test, so each later change in the answers comes
        // from switching maps alone.
        kb.Press(Key.W); kb.Press(Key.Escape);
        w.Frames();
        Assert.Equal(0f, map.GetAxis("Move Vertical", 0));
        Assert.False(map.GetButton("UICancel", 0));

        player.SetMapsEnabled(ControllerKind.Keyboard, true);
        // The keyboard maps come back first and then the UI category goes off, whatever the
        // device. W works again, while Escape is still held but reaches no action.
        player.SetMapsEnabled("UI", false);
        w.Frames();
        Assert.Equal(1f, map.GetAxis("Move Vertical", 0));
        Assert.False(map.GetButton("UICancel", 0));
        // This overload names both device kind and category, so it brings back the keyboard's UI
        // map. GetButton is asked because the key has been down since long before.
        player.SetMapsEnabled(ControllerKind.Keyboard, DefaultInputLayout.UiCategory, 0, true);
        w.Frames();
        Assert.True(map.GetButton("UICancel", 0));
    }

    [Fact]
    public void ASceneLoadRebuildsThePlayersWithTheirConfiguredMaps()
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        w.Runtime.Input.Gamepads[0].Connect("Pad");
        w.Frames();
        var before = map.GetPlayer(0)!;
        // Switching these maps off marks the old player. If the scene load kept its state, the
        // check below that all maps are enabled would fail.
        before.SetMapsEnabled(ControllerKind.Keyboard, false);
        int rebound = 0;
        map.Rebound += () => rebound++;

        w.Runtime.Scenes.Register("Next", _ => { });
        w.Runtime.Scenes.Load("Next");
        w.Frames(2);

        var after = map.GetPlayer(0)!;
        Assert.NotSame(before, after);
        Assert.Equal(1, rebound);
        Assert.All(after.Maps, m => Assert.True(m.Enabled));
        // The pad was connected before the load and is not connected again, so the rebuilt player
        // has to pick up devices that are already there.
        Assert.Equal(1, after.JoystickCount);
        Assert.NotNull(after.FindCustomController(DefaultInputLayout.TouchControllerTag));
    }

    [Fact]
    public void AnyPlayerQueriesAskEveryPlayer()
    {
        using var w = new UiWorld();
        var layout = DefaultInputLayout.Create();
        var p0 = layout.Players[0];
        // The second player gets only the joystick maps, so nothing but a pad can press its
        // buttons.
        layout.Players.Add(new PlayerLayout(1, "Player1", false, false, p0.Maps.Where(m => m.Kind == ControllerKind.Joystick).ToList()));
        // With a limit of one, pad B cannot join player 0 as well and goes to player 1. The limit
        // is set before Load, which is when the map takes the layout.
        layout.MaxJoysticksPerPlayer = 1;
        var map = w.Runtime.Input.Mapping;
        map.Load(layout);
        var pads = w.Runtime.Input.Gamepads;
        pads[0].Connect("A");
        pads[1].Connect("B");
        w.Frames();
        Assert.Equal(1, map.GetPlayer(0)!.JoystickCount);
        Assert.Equal(1, map.GetPlayer(1)!.JoystickCount);

        pads[1].SetButton(GamepadButton.South, true);
        w.Frames();
        Assert.False(map.GetButtonDown("SpecialAbility", 0));
        Assert.True(map.GetButtonDown("SpecialAbility", 1));
        Assert.True(map.GetButtonDown("SpecialAbility", -1));
        Assert.False(map.GetButtonDown("SpecialAbility", 7)); // no such player
    }

    /// <summary>
    /// Each case breaks an otherwise valid layout in one way: a second action named Fire, a binding
    /// to "Frie", which no action carries, or a player 3 with 1 and 2 missing.
    /// </summary>
    [Theory]
    [InlineData("duplicate action")]
    [InlineData("unknown action")]
    [InlineData("player gap")]
    public void ABadLayoutIsRefusedAndTheOldOneKept(string fault)
    {
        using var w = new UiWorld();
        var map = w.Runtime.Input.Mapping;
        var bad = DefaultInputLayout.Create();
        switch (fault)
        {
            case "duplicate action": bad.Actions.Add(new InputAction(99, "Fire", ActionKind.Button)); break;
            case "unknown action":
                bad.Players[0] = bad.Players[0] with { Maps = new List<MapLayout> { new(ControllerKind.Keyboard, 0, 0, true, new[] { InputBinding.Key(Key.Q, "Frie") }) } };
                break;
            case "player gap": bad.Players.Add(new PlayerLayout(3, "P3", false, false, new List<MapLayout>())); break;
        }
        // Load must check everything before it replaces anything: after the exception, Space still
        // has to give SpecialAbility through the earlier layout.
        Assert.Throws<InvalidOperationException>(() => map.Load(bad));
        w.Runtime.Input.Keyboard.Press(Key.Space);
        w.Frames();
        Assert.True(map.GetButtonDown("SpecialAbility", 0));
    }
}
