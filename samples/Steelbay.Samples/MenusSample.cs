using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// Three menus in a chain and a popup with a busy spinner, walked with the arrow keys, Enter and
/// Escape as a controller would: main menu, hangar grid, garage, the upgrade popup, then back.
/// A scripted walk shows every step until the player presses a key, a button or the wheel.
/// </summary>
static class MenusSample
{
    static readonly Color Back = Color.FromBytes(18, 22, 30, 240);
    static readonly Color Amber = Color.FromBytes(235, 160, 40);
    static readonly Color Steel = Color.FromBytes(52, 62, 82);

    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, Color.FromBytes(10, 12, 18));
        new GameObject("Events").AddComponent<UiEventSystem>();
        var manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<GameEngineMenuManager>();
        var canvas = Ui.Canvas("Menus");

        var main = Menu(canvas, "MainMenu", "STEELBAY", MenuAnimation.Fade, out var mainBody);
        var play = Button(mainBody, "PLAY", 0, 70);
        var hangarButton = Button(mainBody, "HANGAR", 0, 0);
        var options = Button(mainBody, "OPTIONS", 0, -70);
        main.AddInitialSelectable(play);

        var hangar = Menu(canvas, "Hangar", "HANGAR", MenuAnimation.SlideRight, out var hangarBody);
        var grid = Ui.Panel("Bays").Anchor(0.5f, 0.5f).Size(520, 300).At(0, -20)
            .With<GameEngineFlowLayoutGroup>(g => { g.SpacingX = 20; g.SpacingY = 20; g.ChildAlignment = UiAlign.UpperCenter; });
        hangarBody.Add(grid);
        string[] mechs = { "SCOUT", "BRAWLER", "LANCER", "WARDEN", "TITAN", "RAIDER", "BULWARK" };
        var tiles = mechs.Select(m => Button(grid, m, 0, 0, 150, 80)).ToList();
        var navigation = hangar.GameObject.AddComponent<GameEngineNavigatableContent>();
        navigation.content = grid.Rect;
        foreach (var t in tiles) t.GetComponent<GameEngineFocusable>()!.overideStandardNavigation = true;
        hangar.AddInitialSelectable(tiles[0]);
        hangar.RebuildGridOnOpen = navigation;

        var garage = Menu(canvas, "Garage", "GARAGE", MenuAnimation.SlideUp, out var garageBody);
        garageBody.Add(Ui.Text("Mech", "LANCER  MK II", 34, Color.White).Anchor(0.5f, 0.5f).Size(600, 50).At(0, 80));
        var upgrade = Button(garageBody, "UPGRADE", 0, -10);
        var paint = Button(garageBody, "PAINT", 0, -80);
        garage.AddInitialSelectable(upgrade);

        // The menu's spinner sits at the screen's centre, its label below it: the card keeps that
        // band free, with the question above and the buttons below.
        var popup = Menu(canvas, "UpgradePopup", "", MenuAnimation.Scale, out var popupBody, dim: true);
        var card = Ui.Picture("Card", Steel).Anchor(0.5f, 0.5f).Size(520, 320);
        popupBody.Add(card);
        card.Add(Ui.Text("Question", "UPGRADE LANCER FOR 1200?", 26, Color.White).Anchor(0.5f, 1f).Size(500, 50).At(0, -35));
        var confirm = Button(card, "CONFIRM", -120, -112, 200);
        var cancel = Button(card, "CANCEL", 120, -112, 200);
        popup.AddInitialSelectable(confirm);

        // Back on Escape (the cancel action) from every menu but the first; covered menus stay silent.
        foreach (var (menu, focusables) in new[] { (hangar, tiles.ToArray()), (garage, new[] { upgrade, paint }), (popup, new[] { confirm, cancel }) })
            foreach (var b in focusables)
            {
                var keys = b.GameObject.AddComponent<GameEngineKeyHandler>();
                keys.keys.Add("UICancel");
                var target = menu;
                keys.onKeyDown += () =>
                {
                    if (target == popup) manager.PopMenu();
                    else manager.BackMenu();
                };
            }

        hangarButton.Clicked += () => manager.ShowMenu(hangar);
        play.Clicked += () => manager.ShowMenu(hangar);
        foreach (var t in tiles) t.Clicked += () => manager.ShowMenu(garage);
        upgrade.Clicked += () =>
        {
            manager.PushMenu(popup);
            popup.ShowSpinner("UPGRADING...", 2f);
        };
        confirm.Clicked += () => manager.PopMenu();
        cancel.Clicked += () => manager.PopMenu();

        manager.intialMenu = main;
        new GameObject("Walk").AddComponent<ControllerWalk>();
    }

    sealed class SampleMenu : GameEngineMenu
    {
        public GameEngineNavigatableContent? RebuildGridOnOpen;

        public override void OnMenuOpened()
        {
            // The grid's columns are known once its layout ran: wire it now, as a shop panel does.
            RebuildGridOnOpen?.RebuildNavigation();
            base.OnMenuOpened();
        }
    }

    static SampleMenu Menu(UiNode canvas, string name, string title, MenuAnimation kind, out UiNode body, bool dim = false)
    {
        body = Ui.Picture(name, dim ? Color.FromBytes(0, 0, 0, 150) : Back).Anchors(Vector2.Zero, Vector2.One);
        canvas.Add(body);
        if (title.Length > 0)
            body.Add(Ui.Text("Title", title, 48, Amber).Anchor(0.5f, 1f).Size(800, 70).At(0, -40),
                Ui.Text("Hint", "ARROWS MOVE   ENTER SELECTS   ESC GOES BACK", 16, Color.FromBytes(150, 160, 180))
                    .Anchor(0.5f, 0f).Size(800, 30).At(0, 24));
        MenuAnimations.Attach(body.GameObject, kind);
        var menu = body.GameObject.AddComponent<SampleMenu>();
        return menu;
    }

    static UiButton Button(UiNode parent, string text, float x, float y, float width = 260, float height = 54)
    {
        var node = Ui.Picture(text, Steel).Anchor(0.5f, 0.5f).Size(width, height).At(x, y).Layout(width, height);
        node.Add(Ui.Picture("Focus", Amber).Stretch(-4).With<UiGroup>(g => g.BlocksRaycasts = false),
            Ui.Picture("Face", Steel).Stretch(),
            Ui.Text("Label", text, 24, Color.White).Stretch());
        node.With<UiButton>().With<GameEngineFocusable>(f =>
        {
            f.activateFocusObject = true;
            f.colorFocus = Amber;
            f.flashFocusText = false; // the label stays in the focus colour; the frame pulses
        });
        parent.Add(node);
        return node.Get<UiButton>();
    }

    /// <summary>
    /// Presses keys on a timeline, as a player with a pad would, so a short run shows every step;
    /// it stops for good once the player gives any input of their own.
    /// </summary>
    sealed class ControllerWalk : Component
    {
        static readonly (int frame, Key key)[] Script =
        {
            (50, Key.Down), (62, Key.Enter),                      // main: PLAY -> HANGAR, open the hangar
            (110, Key.Right), (122, Key.Down), (134, Key.Right),  // hangar grid: 0 -> 1 -> 4 -> 5
            (150, Key.Enter),                                     // the garage
            (200, Key.Enter),                                     // upgrade: the popup and its spinner
            (360, Key.Escape),                                    // the popup goes
            (400, Key.Escape), (480, Key.Escape),                 // back to the hangar, then the main menu
        };

        int frame, next;
        Key? tapped;

        protected override void OnUpdate()
        {
            frame++;
            var input = GameObject.Runtime.Input;
            var keys = input.Keyboard;
            if (PlayerGaveInput(input))
            {
                Log.Info("MenusSample: the player has the controls; the scripted walk stops");
                Destroy(this);
                return;
            }
            tapped = null;
            while (next < Script.Length && Script[next].frame <= frame)
            {
                // A tap: down in the next frame, up in the one after.
                keys.Press(Script[next].key);
                keys.Release(Script[next].key);
                tapped = Script[next].key;
                next++;
            }
        }

        // The key the walk tapped last frame goes down now; any other press is the player's.
        bool PlayerGaveInput(InputSystem input)
        {
            var keys = input.Keyboard;
            if (keys.AnyKeyDown && !(tapped is { } own && keys.WentDown(own))) return true;
            var m = input.Mouse;
            if (m.WentDown(MouseButton.Left) || m.WentDown(MouseButton.Right) || m.WentDown(MouseButton.Middle) || m.Wheel != Vector2.Zero) return true;
            foreach (var pad in input.Gamepads.ConnectedPads())
                if (pad.AnyButtonDown) return true;
            return false;
        }
    }
}
