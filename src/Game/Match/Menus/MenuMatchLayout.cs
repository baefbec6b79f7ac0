using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The waiting screen on the 1136 x 640 reference: abort at the top left, the title, the spinner and
/// the message under it, the two team cards side by side (each with its pilot count and a bar of
/// four places), the waiting time's bar, the retry under it when a failure needs one, the hint at the
/// bottom and the server line in the corner. The screen's synchronizer and its view sit inside it.
/// </summary>
public static class MenuMatchLayout
{
    const float CardWidth = 380, CardHeight = 170, CardGap = 52, BarWidth = 340;

    public static MenuMatch Build(UiNode canvas)
    {
        var root = Ui.Panel("MenuMatch").Stretch();
        canvas.Add(root);

        var abort = MenuStyle.SecondaryButton("ButtonAbort", "ABORT").Anchor(0f, 1f).Size(160, 46).At(40, -32);
        var title = MenuStyle.Label("Title", "MATCHMAKING", MenuStyle.TitleSize, MenuStyle.Amber)
            .Anchor(0.5f, 1f).Size(700, 56).At(0, -28).With<UiText>(MenuStyle.OneLine);
        var rule = Ui.Picture("Rule", MenuStyle.Amber).Anchor(0.5f, 1f).Size(96, 4).At(0, -90);

        var content = Ui.Panel("Content").Stretch().Group();
        var spinner = Ui.Picture("Spinner", MenuStyle.Amber).Anchor(0.5f, 0.5f).Size(36, 36).At(0, 190)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.2f; p.FillMethod = UiFillMethod.Radial; p.FillAmount = 0.75f; });
        var message = MenuStyle.Label("Message", "", MenuStyle.ButtonSize, MenuStyle.Text, UiAlign.UpperCenter)
            .Anchor(0.5f, 0.5f, new Vector2(0.5f, 1f)).Size(900, 88).At(0, 166)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 14; t.MaxFontSize = MenuStyle.ButtonSize; });

        var (red, redPicture, redLabel, redFill) = TeamCard("Red", "RED TEAM", MenuStyle.TeamRed, -(CardWidth + CardGap) / 2);
        var (blue, bluePicture, blueLabel, blueFill) = TeamCard("Blue", "BLUE TEAM", MenuStyle.TeamBlue, (CardWidth + CardGap) / 2);
        var versus = MenuStyle.Label("Versus", "VS", 28f, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(CardGap, 40).At(0, -10);

        var progressTrack = Ui.Picture("Progress", MenuStyle.Edge).Anchor(0.5f, 0.5f).Size(CardWidth * 2 + CardGap, 8).At(0, -125);
        var progress = Ui.Picture("Fill", MenuStyle.Amber).Stretch()
            .With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 0f; });
        progressTrack.Add(progress);

        var retry = MenuStyle.PrimaryButton("ButtonRetry", "TRY AGAIN").Anchor(0.5f, 0.5f).Size(240, 52).At(0, -175);
        var hint = MenuStyle.Label("Hint", "", MenuStyle.BodySize, MenuStyle.TextSecondary, UiAlign.LowerCenter)
            .Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(900, 46).At(0, 56)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 12; t.MaxFontSize = MenuStyle.BodySize; });
        content.Add(spinner, message, red, versus, blue, progressTrack, retry, hint);

        var server = MenuStyle.Label("Server", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.LowerRight)
            .Anchor(1f, 0f).Size(360, 20).At(-24, 18);
        root.Add(content, abort, title, rule, server);

        // The synchronizer and its scene view live and sleep with the screen.
        var synchronizerObject = new GameObject("MatchSynchronizer");
        synchronizerObject.AddComponent<NetworkView>();
        var synchronizer = synchronizerObject.AddComponent<MatchSynchronizer>();
        synchronizerObject.Transform.SetParent(root.GameObject.Transform, false);

        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        keys.onlyIfSelected = false;

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.25f);
        var menu = root.GameObject.AddComponent<MenuMatch>();
        menu.initialCanvasAlpha = 0f;
        menu.dontShowNewsFeed = true;
        menu.labelMessage = message.Get<UiText>();
        menu.buttonAbort = abort.Get<UiButton>();
        menu.buttonRetry = retry.Get<UiButton>();
        menu.imageProgress = progress.Get<UiPicture>();
        menu.imageSpinner = spinner.Rect;
        menu.imagePlayersRed = redPicture.GameObject;
        menu.imagePlayersBlue = bluePicture.GameObject;
        menu.imagePlayersRedFill = redFill.Get<UiPicture>();
        menu.imagePlayersBlueFill = blueFill.Get<UiPicture>();
        menu.labelPlayersRed = redLabel.Get<UiText>();
        menu.labelPlayersBlue = blueLabel.Get<UiText>();
        menu.labelServer = server.Get<UiText>();
        menu.labelHint = hint.Get<UiText>();
        menu.panelContent = content.Get<UiGroup>();
        menu.matchSynchronizer = synchronizer;
        menu.AddInitialSelectable(retry.Get<UiButton>());
        menu.AddInitialSelectable(abort.Get<UiButton>());
        retry.GameObject.SetActive(false);

        abort.Get<UiButton>().Clicked += menu.OnAbortClicked;
        retry.Get<UiButton>().Clicked += menu.OnRetryClicked;
        keys.onKeyDown += menu.OnAbortClicked;
        return menu;
    }

    /// <summary>A team's card: its colour band and name, its pilots (a glyph and the count, hidden at none) and the bar of its four places.</summary>
    static (UiNode Card, UiNode Picture, UiNode Label, UiNode Fill) TeamCard(string team, string name, Color colour, float x)
    {
        var card = MenuStyle.Card("Team" + team).Anchor(0.5f, 0.5f).Size(CardWidth, CardHeight).At(x, -10);
        var band = Ui.Picture("Band", colour).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(0, 6);
        var header = MenuStyle.Label("Name", name, 22f, colour, UiAlign.MiddleLeft).Anchor(0f, 1f).Size(300, 30).At(20, -20);

        var waiting = MenuStyle.Label("Waiting", "WAITING FOR PILOTS", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(BarWidth, 60).At(0, 4);
        var pilots = Ui.Panel("Players" + team).Anchor(0.5f, 0.5f).Size(BarWidth, 70).At(0, 4);
        // The glyph, the count and its caption read as one line: "[mech] 3 PILOTS".
        var count = Ui.Text("Count", "0", 48f, MenuStyle.Text, UiAlign.MiddleRight).Anchor(0.5f, 0.5f).Size(70, 60).At(-10, 0);
        var caption = MenuStyle.Label("Caption", "PILOTS", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft).Anchor(0.5f, 0.5f).Size(90, 20).At(78, -12);
        pilots.Add(Glyph(colour).Anchor(0.5f, 0.5f).At(-88, 0), count, caption);

        var track = Ui.Picture("Places", MenuStyle.Edge).Anchor(0.5f, 0f).Size(BarWidth, 10).At(0, 22);
        var fill = Ui.Picture("Fill", colour).Stretch().With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 0f; });
        track.Add(fill);
        for (int i = 1; i < 4; i++) track.Add(Ui.Picture("Mark" + i, MenuStyle.Panel).Anchor(i / 4f, 0.5f).Size(2, 10));

        card.Add(band, header, waiting, pilots, track);
        // The waiting line steps aside while pilots are shown.
        card.With<HiddenWhileShown>(h =>
        {
            h.target = waiting.GameObject;
            h.watched.Add(pilots.GameObject);
        });
        pilots.GameObject.SetActive(false);
        return (card, pilots, count, fill);
    }

    /// <summary>A small mech from the front: legs, hips, torso with its cockpit, in the team's colour.</summary>
    static UiNode Glyph(Color colour)
    {
        var glyph = Ui.Panel("Glyph").Size(44, 60);
        void Part(string n, float w, float h, float px, float py, Color c) =>
            glyph.Add(Ui.Picture(n, c).Anchor(0.5f, 0.5f).Size(w, h).At(px, py));
        Part("LegLeft", 8, 22, -9, -18, MenuStyle.Edge);
        Part("LegRight", 8, 22, 9, -18, MenuStyle.Edge);
        Part("Hips", 26, 6, 0, -6, MenuStyle.TextSecondary);
        Part("Torso", 36, 20, 0, 8, colour);
        Part("Cockpit", 16, 10, 0, 22, MenuStyle.TextSecondary);
        return glyph;
    }
}
