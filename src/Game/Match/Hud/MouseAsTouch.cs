using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;

namespace Steelbay.Game;

/// <summary>
/// While the touch controls are up, the mouse is the finger that presses them: its own bindings (a left
/// click as "Fire") are off, or a click on one mount's button fired every mount as well.
/// </summary>
public sealed class MouseAsTouch : Component
{
    protected override void OnEnabled() => SetMouseMaps(false);

    protected override void OnDisabled() => SetMouseMaps(GameEngine.buildConfiguration?.IsMouseSupported ?? true);

    void SetMouseMaps(bool enabled) => GameObject.Runtime.Input.Mapping.GetPlayer(0)?.SetMapsEnabled(ControllerKind.Mouse, enabled);
}
