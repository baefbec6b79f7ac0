/*
 * Builds the configuration that InputSystem hands to a new InputMapper the first time its mapping
 * is asked for. Create declares categories and actions first, then gathers binding lists per
 * device and category, and finally wraps them as maps of a single player who also owns the touch
 * controller. Bindings refer to actions by name, and the mapper validates the result on load, so a
 * name without a matching action throws there. Dead zone, press threshold and joystick limit keep
 * InputLayout's defaults of 0.2, 0.5 and 4.
 */
namespace Steelbay.Engine.Input.Mapping;

/// <summary>
/// The desktop layout: WASD or the arrows move, the mouse aims and its left button fires, Space is
/// the special ability, Enter submits and Escape cancels; a standard pad does the same. Battle
/// bindings sit in the "Default" category, menu bindings in "UI", so either can be switched off.
/// </summary>
public static class DefaultInputLayout
{
    /// <summary>
    /// Joins the touch map to its controller: the mapper skips a custom controller whose tag
    /// differs from the map's, so both must use this value.
    /// </summary>
    public const string TouchControllerTag = "AxisButtonMappingController";
    public const int DefaultCategory = 0, UiCategory = 1;

    // Ids the game's key handlers use by number; the rest are ours.
    public static class Ids
    {
        /// <summary>
        /// Ids must be unique or validation throws, but gaps are fine, because the mapper finds
        /// actions through a dictionary and not by position.
        /// </summary>
        public const int MoveVertical = 0, MoveHorizontal = 1, Action = 2, Fire = 3, SpecialAbility = 4;
        public const int UICancel = 5, UISubmit = 6, UIHorizontal = 7, UIVertical = 8, Pause = 10;
        public const int SwitchCharacter = 12, SwitchJump = 15, SwitchParachute = 16;
        public const int Fire1 = 21, Fire2 = 22, Fire3 = 23, Fire4 = 24, Fire5 = 25;
        public const int MouseX = 30, MouseY = 31, Horizontal = 32, Vertical = 33;
    }

    /// <summary>
    /// Each name is used both as the controller's element and as the action it drives, so a name
    /// added here also needs an action spelled the same way.
    /// </summary>
    public static readonly string[] TouchButtons = { "Fire", "Fire1", "Fire2", "Fire3", "Fire4", "Fire5", "SpecialAbility" };

    public static InputLayout Create()
    {
        var l = new InputLayout();
        l.Categories[DefaultCategory] = "Default";
        l.Categories[UiCategory] = "UI";
        // The order of these calls sets each action's index in the players' value arrays; ids and
        // names are only translated to that index.
        void A(int id, string name, ActionKind kind) => l.Actions.Add(new InputAction(id, name, kind));
        A(Ids.MoveVertical, "Move Vertical", ActionKind.Axis);
        A(Ids.MoveHorizontal, "Move Horizontal", ActionKind.Axis);
        A(Ids.Action, "Action", ActionKind.Button);
        A(Ids.Fire, "Fire", ActionKind.Button);
        A(Ids.SpecialAbility, "SpecialAbility", ActionKind.Button);
        A(Ids.UICancel, "UICancel", ActionKind.Button);
        A(Ids.UISubmit, "UISubmit", ActionKind.Button);
        A(Ids.UIHorizontal, "UIHorizontal", ActionKind.Axis);
        A(Ids.UIVertical, "UIVertical", ActionKind.Axis);
        A(Ids.Pause, "Pause", ActionKind.Button);
        A(Ids.SwitchCharacter, "SwitchCharacter", ActionKind.Button);
        A(Ids.SwitchJump, "SwitchJump", ActionKind.Button);
        A(Ids.SwitchParachute, "SwitchParachute", ActionKind.Button);
        A(Ids.Fire1, "Fire1", ActionKind.Button);
        A(Ids.Fire2, "Fire2", ActionKind.Button);
        A(Ids.Fire3, "Fire3", ActionKind.Button);
        A(Ids.Fire4, "Fire4", ActionKind.Button);
        A(Ids.Fire5, "Fire5", ActionKind.Button);
        A(Ids.MouseX, "Mouse X", ActionKind.Axis);
        A(Ids.MouseY, "Mouse Y", ActionKind.Axis);
        A(Ids.Horizontal, "Horizontal", ActionKind.Axis);
        A(Ids.Vertical, "Vertical", ActionKind.Axis);

        var neg = AxisPole.Negative;
        var keys = new List<InputBinding>();
        foreach (var axis in new[] { "Move Vertical", "Vertical" })
        {
            // Order matters when opposite keys are held: a later binding replaces the value only
            // if it is strictly stronger. With W and S both down, W writes 1, S offers -1, and the
            // axis stays at 1.
            keys.Add(InputBinding.Key(Key.W, axis)); keys.Add(InputBinding.Key(Key.Up, axis));
            keys.Add(InputBinding.Key(Key.S, axis, neg)); keys.Add(InputBinding.Key(Key.Down, axis, neg));
        }
        foreach (var axis in new[] { "Move Horizontal", "Horizontal" })
        {
            keys.Add(InputBinding.Key(Key.D, axis)); keys.Add(InputBinding.Key(Key.Right, axis));
            keys.Add(InputBinding.Key(Key.A, axis, neg)); keys.Add(InputBinding.Key(Key.Left, axis, neg));
        }
        keys.Add(InputBinding.Key(Key.Space, "SpecialAbility"));
        keys.Add(InputBinding.Key(Key.E, "Action"));
        keys.Add(InputBinding.Key(Key.P, "Pause"));
        // Relies on the digit keys having consecutive codes: for i = 1, 48 + 1 is D1, bound to
        // "Fire1".
        for (int i = 1; i <= 5; i++) keys.Add(InputBinding.Key(Key.D0 + i, "Fire" + i));
        // The arrows are bound in the battle map as well, so while both categories are enabled one
        // press of Up moves both Move Vertical and UIVertical.
        var keysUi = new List<InputBinding>
        {
            InputBinding.Key(Key.Enter, "UISubmit"), InputBinding.Key(Key.KeypadEnter, "UISubmit"),
            InputBinding.Key(Key.Escape, "UICancel"),
            InputBinding.Key(Key.Right, "UIHorizontal"), InputBinding.Key(Key.Left, "UIHorizontal", neg),
            InputBinding.Key(Key.Up, "UIVertical"), InputBinding.Key(Key.Down, "UIVertical", neg),
        };
        var mouse = new List<InputBinding>
        {
            InputBinding.MouseButton(MouseButton.Left, "Fire"),
            InputBinding.MouseAxis(MouseAxis.X, "Mouse X"), InputBinding.MouseAxis(MouseAxis.Y, "Mouse Y"),
        };
        // Triggers bound to button actions press only from the threshold: a pull of 0.3 clears the
        // dead zone but does not fire, while 0.6 does. The right stick shares its actions with the
        // mouse, but only the stick goes through the dead zone, and the larger value wins instead
        // of the two adding up.
        var pad = new List<InputBinding>
        {
            InputBinding.PadAxis(GamepadAxis.LeftY, "Move Vertical"), InputBinding.PadAxis(GamepadAxis.LeftX, "Move Horizontal"),
            InputBinding.PadAxis(GamepadAxis.LeftY, "Vertical"), InputBinding.PadAxis(GamepadAxis.LeftX, "Horizontal"),
            InputBinding.PadAxis(GamepadAxis.RightX, "Mouse X"), InputBinding.PadAxis(GamepadAxis.RightY, "Mouse Y"),
            InputBinding.PadAxis(GamepadAxis.RightTrigger, "Fire"),
            InputBinding.PadButton(GamepadButton.LeftShoulder, "Fire1"), InputBinding.PadButton(GamepadButton.RightShoulder, "Fire2"),
            InputBinding.PadButton(GamepadButton.West, "Fire3"), InputBinding.PadButton(GamepadButton.North, "Fire4"),
            InputBinding.PadAxis(GamepadAxis.LeftTrigger, "Fire5"),
            InputBinding.PadButton(GamepadButton.South, "SpecialAbility"),
            InputBinding.PadButton(GamepadButton.RightStick, "Action"),
            InputBinding.PadButton(GamepadButton.Start, "Pause"),
        };
        // South is also SpecialAbility in the battle map, so with both categories on one press
        // raises both actions. A d-pad direction counts as a full 1 or -1, and the stick replaces
        // it only with a larger magnitude.
        var padUi = new List<InputBinding>
        {
            InputBinding.PadButton(GamepadButton.South, "UISubmit"), InputBinding.PadButton(GamepadButton.East, "UICancel"),
            InputBinding.PadButton(GamepadButton.DpadRight, "UIHorizontal"), InputBinding.PadButton(GamepadButton.DpadLeft, "UIHorizontal", neg),
            InputBinding.PadButton(GamepadButton.DpadUp, "UIVertical"), InputBinding.PadButton(GamepadButton.DpadDown, "UIVertical", neg),
            InputBinding.PadAxis(GamepadAxis.LeftX, "UIHorizontal"), InputBinding.PadAxis(GamepadAxis.LeftY, "UIVertical"),
        };
        var touch = TouchButtons.Select(b => InputBinding.CustomButton(b, b)).ToList();

        // Player ids must run from 0 without gaps. All six maps start enabled; switching a
        // category off is what separates menu input from battle input. Joysticks have no flag
        // here, since the mapper assigns them to players as they connect.
        l.Players.Add(new PlayerLayout(0, "Player0", HasKeyboard: true, HasMouse: true, new List<MapLayout>
        {
            new(ControllerKind.Keyboard, DefaultCategory, 0, true, keys),
            new(ControllerKind.Keyboard, UiCategory, 0, true, keysUi),
            new(ControllerKind.Mouse, DefaultCategory, 0, true, mouse),
            new(ControllerKind.Joystick, DefaultCategory, 0, true, pad),
            new(ControllerKind.Joystick, UiCategory, 0, true, padUi),
            new(ControllerKind.Custom, DefaultCategory, 0, true, touch, TouchControllerTag),
        }));
        // The owner must be an existing player id, or validation throws. Buttons start released,
        // and with no axes listed every SetAxis call on this controller returns false.
        l.CustomControllers.Add(new CustomControllerLayout(0, TouchControllerTag, "Touch buttons", 0, TouchButtons, Array.Empty<string>()));
        return l;
    }
}
