using Steelbay.Engine.Core;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// What the scroll views read of the controls: named actions pressed this frame, the current UI
/// selection and the object that became selected this frame. The sources are replaceable so tests
/// can feed them.
/// </summary>
public static class GameUiInput
{
    /// <summary>Whether the named action was pressed in this frame by any player.</summary>
    public static Func<string, bool> ButtonDown { get; set; } = DefaultButtonDown;

    /// <summary>The UI selection now, or null.</summary>
    public static Func<GameObject?> Selection { get; set; } = DefaultSelection;

    static GameObject? previousFrameSelection, justSelected;
    static long trackedFrame = -1;
    static Runtime? trackedRuntime;

    public static bool GetButtonDown(string action) => !string.IsNullOrEmpty(action) && ButtonDown(action);

    public static GameObject? selectedGameObject
    {
        get
        {
            var go = Selection();
            return go.IsAlive() ? go : null;
        }
    }

    /// <summary>The object that became selected in this frame; null in every other frame.</summary>
    public static GameObject? justSelectedGameObject
    {
        get
        {
            Track();
            return justSelected.IsAlive() ? justSelected : null;
        }
    }

    public static bool IsObjectSelected(GameObject go) => go != null && selectedGameObject == go;

    /// <summary>Puts the sources back to the engine's own (tests call it when they end).</summary>
    public static void Reset()
    {
        ButtonDown = DefaultButtonDown;
        Selection = DefaultSelection;
        previousFrameSelection = justSelected = null;
        trackedFrame = -1;
        trackedRuntime = null;
    }

    // Once a frame, whoever asks first: a newly selected object is reported for exactly one frame.
    static void Track()
    {
        var runtime = Runtime.Current;
        long frame = runtime.Clock.FrameCount;
        if (runtime != trackedRuntime)
        {
            trackedRuntime = runtime;
            previousFrameSelection = justSelected = null;
            trackedFrame = -1;
        }
        if (frame == trackedFrame) return;
        trackedFrame = frame;
        var current = selectedGameObject;
        if (current != justSelected && current != previousFrameSelection) justSelected = current;
        else if (current == justSelected) justSelected = null;
        previousFrameSelection = current;
    }

    /// <summary>Call every frame from something that always runs, so a selection is never reported late.</summary>
    public static void Tick() => Track();

    static bool DefaultButtonDown(string action) =>
        Runtime.HasCurrent && Runtime.Current.Input.Mapping.GetButtonDown(action, -1);

    static GameObject? DefaultSelection() => UiEventSystem.Current?.SelectedObject;
}

/// <summary>Presses an object's button as a controller's submit would.</summary>
public static class GameUiSubmit
{
    public static void Send(GameObject go)
    {
        if (go.GetComponent<UiButton>() is { } button && button.IsInteractable()) button.RaiseClicked();
    }
}
