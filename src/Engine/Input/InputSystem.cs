using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;

namespace Steelbay.Engine.Input;

/// <summary>Writes the devices' current state; the window host has one, tests write the devices directly.</summary>
public interface IInputFeed
{
    /// <summary>Called at the start of each frame, before the devices latch.</summary>
    void Feed(InputSystem input);
}

/// <summary>Text copied and pasted by text fields.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// Every input device of a runtime, read through one object: keyboard, mouse, touches and game
/// controllers, plus the action mapping the game asks by name. Once a frame, after the main-thread
/// queue, the feed writes the devices, they latch, the mapping updates, and the frame steps that
/// read input (the UI event system) run, all before any component's update.
/// </summary>
public sealed class InputSystem
{
    readonly Runtime runtime;
    readonly List<Action> frameSteps = new();
    InputMapper? mapping;

    internal InputSystem(Runtime runtime) { this.runtime = runtime; }

    public Keyboard Keyboard { get; } = new();
    public Mouse Mouse { get; } = new();
    public Touches Touches { get; } = new();
    public Gamepads Gamepads { get; } = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>What writes the devices each frame (the window host sets its own); null = only direct writes.</summary>
    public IInputFeed? Feed { get; set; }

    /// <summary>Players, named actions and axes over these devices; the default desktop layout until replaced.</summary>
    public InputMapper Mapping => mapping ??= new InputMapper(runtime, this, DefaultInputLayout.Create());

    /// <summary>Frames latched so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Adds a step that runs every frame right after the devices latch (an event system, say).</summary>
    public void AddFrameStep(Action step) { if (!frameSteps.Contains(step)) frameSteps.Add(step); }
    public void RemoveFrameStep(Action step) => frameSteps.Remove(step);

    /// <summary>The frame's input step: feed, latch, mapping, then the steps that read input.</summary>
    internal void BeginFrame()
    {
        try { Feed?.Feed(this); }
        catch (Exception e) { Steelbay.Common.Log.Error("InputSystem: the input feed failed: " + e.Message); }
        Keyboard.Latch(runtime.Clock.UnscaledTime);
        Mouse.Latch();
        Touches.Latch(Mouse);
        Gamepads.Latch();
        Frame++;
        mapping?.Update();
        for (int i = 0; i < frameSteps.Count; i++)
        {
            try { frameSteps[i](); }
            catch (Exception e) { Steelbay.Common.Log.Error("InputSystem: a frame step failed: " + e); }
        }
    }
}
