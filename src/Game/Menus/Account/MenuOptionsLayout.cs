/*
 * Builds the options screen as three rows of choice buttons and connects it to a MenuOptions.
 * Choice gives each button a coloured mark, Face finds that mark again, and the menu recolours the
 * marks whenever an option changes. The nodes must exist before the menu's picture fields and
 * click handlers can be set from them.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The options: a row each for graphics, sound and music; the current choice of each shows in amber.</summary>
public static class MenuOptionsLayout
{
    public static MenuOptions Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuOptions", "OPTIONS", out var back);
        var low = Choice("ButtonQualityLow", "LOW");
        var medium = Choice("ButtonQualityMedium", "MEDIUM");
        var high = Choice("ButtonQualityHigh", "HIGH");
        var soundOn = Choice("ButtonSoundOn", "ON");
        var soundOff = Choice("ButtonSoundOff", "OFF");
        var musicOn = Choice("ButtonMusicOn", "ON");
        var musicOff = Choice("ButtonMusicOff", "OFF");
        var rows = Ui.Column("Rows", 28).Anchor(0.5f, 0.5f).Size(760, 0).At(0, -10).FitHeight();
        rows.Add(Row("Graphics", "GRAPHICS", low, medium, high), Row("Sound", "SOUND", soundOn, soundOff), Row("Music", "MUSIC", musicOn, musicOff));
        root.Add(rows);

        var menu = MenuScreens.Attach<MenuOptions>(root, m => m.OnBackClicked);
        menu.imageQualityLow = Face(low);
        menu.imageQualityMedium = Face(medium);
        menu.imageQualityHigh = Face(high);
        menu.imageSoundOn = Face(soundOn);
        menu.imageSoundOff = Face(soundOff);
        menu.imageMusicOn = Face(musicOn);
        menu.imageMusicOff = Face(musicOff);
        // The idle colour is the one Choice gives a new mark, so an unchosen button looks the same
        // before and after the first UpdateOptions.
        menu.colorInactiveSettingsButton = MenuStyle.Panel;
        menu.colorActiveSettingsButton = MenuStyle.AmberPressed;
        menu.initialSelectedGameObject = low.GameObject;

        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(low, () => menu.OnQualityChanged((int)GameEngineQuality.QualityLevel.Low));
        MenuScreens.OnClick(medium, () => menu.OnQualityChanged((int)GameEngineQuality.QualityLevel.Medium));
        MenuScreens.OnClick(high, () => menu.OnQualityChanged((int)GameEngineQuality.QualityLevel.High));
        // The argument is the wanted state, true for on; the menu inverts it into its mute flag.
        MenuScreens.OnClick(soundOn, () => menu.OnAudioChanged(true));
        MenuScreens.OnClick(soundOff, () => menu.OnAudioChanged(false));
        MenuScreens.OnClick(musicOn, () => menu.OnMusicChanged(true));
        MenuScreens.OnClick(musicOff, () => menu.OnMusicChanged(false));
        return menu;
    }

    // The menu colours a mark of its own over the face: the button's tint owns the face's colour.
    static UiNode Choice(string name, string caption)
    {
        var button = MenuStyle.SecondaryButton(name, caption, 22f).Layout(160, 52);
        button.Add(Ui.Picture("Mark", MenuStyle.Panel).Stretch(3));
        // The mark is added after the button's own label and would be drawn over it, so the label
        // moves to the end.
        button.GameObject.Transform.Find("Label")!.SetAsLastSibling();
        return button;
    }

    static UiNode Row(string name, string caption, params UiNode[] choices)
    {
        var row = Ui.Row(name, MenuStyle.Gutter, 0, UiAlign.MiddleLeft).Layout(-1, 52);
        // Without forced expansion the choices keep their width of 160. With the caption fixed at
        // 220, rows of two and of three choices line up in columns.
        row.Get<UiRowLayout>().ChildForceExpandWidth = false;
        row.Add(MenuStyle.Label("Caption", caption, 24f, MenuStyle.TextSecondary, UiAlign.MiddleLeft).Layout(220, 52));
        row.Add(choices);
        return row;
    }

    /// <summary>
    /// Relies on the child name "Mark" given in Choice; renaming it in one place only makes this
    /// lookup fail.
    /// </summary>
    static UiPicture Face(UiNode button) => button.GameObject.Transform.Find("Mark")!.GameObject.GetComponent<UiPicture>()!;
}
