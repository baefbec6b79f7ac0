using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// One pointer as the screen code sees it this frame: where it is (pixels, top-left origin, as the
/// window reports it), whether its button is held, and whether it went down or up since the last
/// frame. The window host feeds it from the mouse once a frame; tests and input layers feed it too.
/// </summary>
public sealed class UiPointer
{
    static readonly ConditionalWeakTable<Runtime, UiPointer> perRuntime = new();

    /// <summary>The pointer of a runtime (one per runtime, made on first use).</summary>
    public static UiPointer For(Runtime runtime) => perRuntime.GetValue(runtime, _ => new UiPointer());

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }

    /// <summary>Takes this frame's state; pressed and released follow from the last one.</summary>
    public void Feed(Vector2 position, bool held)
    {
        Pressed = held && !Held;
        Released = !held && Held;
        Held = held;
        Position = position;
    }

    /// <summary>The position in lower-left origin pixels, as canvas hit tests take it.</summary>
    public Vector2 ScreenPoint(int screenHeight) => new(Position.X, screenHeight - Position.Y);
}
