using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game.Tests.Menus;

/// <summary>A headless menu scene of the game's own: event system, menu manager, one canvas.</summary>
sealed class MenuWorld : IDisposable
{
    public readonly TestGame Game = new();
    public readonly MenuManager Manager;
    public readonly UiNode Canvas;

    public MenuWorld()
    {
        Game.Runtime.Screen.SetSize(1136, 640);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        Canvas = Ui.Canvas("Menus");
    }

    public Runtime Runtime => Game.Runtime;

    /// <summary>A plain game menu that fades in and out, under the canvas.</summary>
    public T Menu<T>(string name) where T : Menu, new()
    {
        var node = Ui.Panel(name).Stretch();
        Canvas.Add(node);
        MenuAnimations.Attach(node.GameObject, MenuAnimation.Fade);
        return node.GameObject.AddComponent<T>();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>Long enough for any menu animation to end.</summary>
    public void Settle() => Frames(30);

    public void Dispose() => Game.Dispose();
}
