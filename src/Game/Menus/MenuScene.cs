using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Builds the menu scene. Its menus come later; for now it shows the title.</summary>
internal static class MenuScene
{
    public static void Build(Scene scene)
    {
        var title = new GameObject("Title").AddComponent<UiLabel>();
        title.Text = "STEELBAY";
        title.Size = new Vector2(800f, 120f);
        title.FontSize = 72f;
        title.Color = Color.FromBytes(235, 160, 40);

        new GameObject("MenuStartup").AddComponent<MenuStartup>();
    }
}

/// <summary>Brings the root and its services up when the menu scene opens, as the main menu will.</summary>
public sealed class MenuStartup : Component
{
    protected override void OnCreate() => GameEngineSingleton<GameEngine>.Initialize();
}
