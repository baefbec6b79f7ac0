using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Services;

/// <summary>
/// A full-screen panel the device stand-ins draw over the game with the engine's interface layer
/// (an ad, a purchase dialog). Its buttons answer the pointer, and tests press them by name.
/// </summary>
internal sealed class StandInScreen : Component
{
    public static readonly Color Dim = Color.FromBytes(6, 8, 12, 200);
    public static readonly Color Card = Color.FromBytes(28, 32, 42, 255);
    public static readonly Color Accent = Color.FromBytes(235, 160, 40, 255);
    public static readonly Color Quiet = Color.FromBytes(70, 78, 96, 255);
    public static readonly Color TextDim = Color.FromBytes(170, 178, 190, 255);

    /// <summary>Above every screen the game builds.</summary>
    public const int SortingOrder = 32000;

    readonly Dictionary<string, (UiRect rect, Action click)> buttons = new(StringComparer.Ordinal);
    UiCanvas? canvas;

    public UiNode Root { get; private set; } = null!;

    /// <summary>Builds the canvas with a dimmed backdrop; the caller adds its content to <see cref="Root"/>.</summary>
    public static StandInScreen Open(string name, Color? backdrop = null)
    {
        var node = Ui.Canvas(name, SortingOrder);
        var screen = node.GameObject.AddComponent<StandInScreen>();
        screen.canvas = node.Get<UiCanvas>();
        node.Add(Ui.Picture("Backdrop", backdrop ?? Dim).Stretch());
        screen.Root = node;
        KeepAcrossSceneLoads(node.GameObject);
        return screen;
    }

    public IReadOnlyCollection<string> ButtonNames => buttons.Keys;

    /// <summary>A labelled button; a press (pointer released over it, or <see cref="Press"/>) runs the action.</summary>
    public UiNode Button(string name, string label, Color color, Action click, float fontSize = 22)
    {
        var node = Ui.Picture(name, color).Add(Ui.Text("Label", label, fontSize, Color.White).Stretch());
        buttons[name] = (node.Rect, click);
        return node;
    }

    public bool HasButton(string name) => buttons.ContainsKey(name);

    /// <summary>Presses a button by name; false when the screen has none of that name or is closed.</summary>
    public bool Press(string name)
    {
        if (!this.IsAlive() || !buttons.TryGetValue(name, out var button)) return false;
        button.click();
        return true;
    }

    public void Close()
    {
        buttons.Clear();
        if (GameObject.IsAlive()) Destroy(GameObject);
    }

    protected override void OnUpdate()
    {
        var pointer = UiPointer.For(GameObject.Runtime);
        if (!pointer.Released || canvas == null) return;
        var point = canvas.ScreenToCanvas(pointer.ScreenPoint(GameObject.Runtime.Screen.Height));
        if (point is not Vector2 p) return;
        foreach (var (name, (rect, _)) in buttons.ToArray())
            if (rect.IsAlive() && rect.ContainsCanvasPoint(p))
            {
                Press(name);
                return;
            }
    }
}
