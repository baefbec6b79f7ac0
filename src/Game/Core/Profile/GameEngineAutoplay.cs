using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>What the self-play driver asks of a menu before it acts in it; the menu base answers it.</summary>
public interface IAutoplayMenu
{
    bool IsOpen { get; }
    bool IsInteractable();
    bool IsSpinnerActive();
}

/// <summary>
/// The self-play switch: on in a debug build launched with the argument "AutoPlay", and the rule
/// by which menus may act by themselves.
/// </summary>
[Template]
public abstract class GameEngineAutoplay<T> : GameEngineSingleton<T> where T : GameEngineAutoplay<T>
{
    public const string LaunchArgument = "AutoPlay";

    public bool isAutoplayActive;

    /// <summary>Whether this is a debug build; the game answers from its profile.</summary>
    protected abstract bool IsDebugBuild();

    protected override void OnCreate()
    {
        isAutoplayActive = false;
        if (!IsDebugBuild()) return;
        foreach (string argument in GameObject.Runtime.Platform.LaunchArguments ?? Array.Empty<string>())
            if (argument == LaunchArgument) EnableAutoplay();
    }

    /// <summary>Switches the driver on in a debug build; a release build refuses (false).</summary>
    public bool EnableAutoplay()
    {
        if (!IsDebugBuild()) return false;
        isAutoplayActive = true;
        return true;
    }

    /// <summary>
    /// With the driver on: the menu exists, is open and interactable and shows no spinner. With it
    /// off: what the caller allows.
    /// </summary>
    public bool IsMenuInteractable(IAutoplayMenu? menu, bool allowedIfAutoplayDisabled)
    {
        if (!isAutoplayActive) return allowedIfAutoplayDisabled;
        if (menu == null || (menu is EngineObject engineObject && !engineObject.IsAlive())) return false;
        return menu.IsOpen && menu.IsInteractable() && !menu.IsSpinnerActive();
    }
}
