using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

/// <summary>A menu that writes each hook it runs into a shared log ("A:Open").</summary>
class LoggingMenu : GameEngineMenu
{
    public List<string> Log = null!;
    void Note(string what) => Log.Add(Name + ":" + what);
    public override void OnMenuOpening() { Note("Opening"); base.OnMenuOpening(); }
    public override void OnMenuClosing() { Note("Closing"); base.OnMenuClosing(); }
    public override void OnMenuOpen() { Note("Open"); base.OnMenuOpen(); }
    public override void OnMenuOpened() { Note("Opened"); base.OnMenuOpened(); }
    public override void OnMenuClose() { Note("Close"); base.OnMenuClose(); }
    public override void OnMenuClosed() { Note("Closed"); base.OnMenuClosed(); }
    public override void OnMenuPush() { Note("Push"); base.OnMenuPush(); }
    public override void OnMenuPushed() { Note("Pushed"); base.OnMenuPushed(); }
    public override void OnMenuPop(GameEngineMenu? menu = null) { Note("Pop(" + menu?.Name + ")"); base.OnMenuPop(menu); }
    public override void OnMenuPoped(GameEngineMenu? menu = null) { Note("Poped(" + menu?.Name + ")"); base.OnMenuPoped(menu); }
}

/// <summary>
/// A headless game with a screen canvas, an event system, the scene's menu manager and menus built
/// as the game builds them; the clock runs 1/60 s a frame, so a 0.25 s animation takes 15 frames.
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly TestGame Game = new();
    public readonly List<string> Log = new();
    public readonly UiNode Canvas;
    public readonly GameEngineMenuManager Manager;
    public readonly UiEventSystem Events;

    public MenuFixture()
    {
        Game.Runtime.Screen.SetSize(1136, 640);
        Events = new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<GameEngineMenuManager>();
        Canvas = UiWorld.PixelCanvas();
    }

    public Runtime Runtime => Game.Runtime;
    public GameEngineInput Input => GameEngineInput.Instance!;
    public GameObject? Selected => Events.SelectedObject;

    public LoggingMenu Menu(string name, MenuAnimation kind = MenuAnimation.Fade, Action<UiNode>? content = null)
    {
        var node = Ui.Panel(name).Anchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        Canvas.Add(node);
        content?.Invoke(node);
        MenuAnimations.Attach(node.GameObject, kind);
        var menu = node.GameObject.AddComponent<LoggingMenu>();
        menu.Log = Log;
        menu.initialCanvasAlpha = 0f;
        return menu;
    }

    /// <summary>A focusable button under a parent node, at a position of a pixel canvas.</summary>
    public static UiButton Button(UiNode parent, string name, float x = 0, float y = 0)
    {
        var node = Ui.Picture(name, new Color(0.5f, 0.5f, 0.5f)).Anchor(0.5f, 0.5f).Size(100, 40).At(x, y);
        node.With<UiButton>().With<GameEngineFocusable>();
        parent.Add(node);
        return node.Get<UiButton>();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>Runs frames until the menus have settled (animations are 0.25 s).</summary>
    public void Settle() => Frames(20);

    /// <summary>A key down in the next frame, let go in the one after.</summary>
    public void Tap(Key key)
    {
        Runtime.Input.Keyboard.Press(key);
        Frames();
        Runtime.Input.Keyboard.Release(key);
    }

    public void Dispose() => Game.Dispose();
}
