/*
 * Builds a login-style form and wires it so that input shows on screen: button clicks raise a
 * counter, and typing in the callsign field updates an echo line. Field makes both text fields,
 * which differ in name, hint, height and content type. The event system passes mouse and keyboard
 * input to the controls, and the handlers attached at the end of Build write to the two labels.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Samples;

/// <summary>A button, a text field and a password field driven by the real mouse and keyboard.</summary>
static class InputSample
{
    static readonly Color Panel = Color.FromBytes(22, 26, 36, 240);
    static readonly Color Amber = Color.FromBytes(235, 160, 40);
    static readonly Color FieldBack = Color.FromBytes(45, 52, 68);

    public static void Build(Scene scene)
    {
        // A steady rate, so a scripted session outside the window knows how long the frames last.
        Runtime.Current.Clock.TargetFrameRate = 60;
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var clicks = Ui.Text("Clicks", "CLICKS: 0", 22, Color.White).Anchor(0.5f, 0.5f).At(0, 130).Size(400, 30);
        var echo = Ui.Text("Echo", "CALLSIGN: -", 22, Amber).Anchor(0.5f, 0.5f).At(0, -190).Size(600, 30);

        var launch = Ui.Picture("Launch", Amber).Anchor(0.5f, 0.5f).At(0, 60).Size(260, 60).With<UiButton>()
            .Add(Ui.Text("Caption", "LAUNCH", 26, Color.FromBytes(20, 20, 24)).Stretch());
        var callsign = Field("Callsign", "CALLSIGN", -30, UiContentType.Standard);
        var password = Field("Password", "PASSWORD", -110, UiContentType.Password);

        Ui.Canvas("InputScreen").Add(
            Ui.Picture("Back", Panel).Anchor(0.5f, 0.5f).Size(700, 480),
            Ui.Text("Title", "HANGAR LOGIN", 34, Color.White).Anchor(0.5f, 0.5f).At(0, 200).Size(600, 40),
            clicks, launch, callsign, password, echo);

        int count = 0;
        // The handler captures the local count, so it lives as long as the handler does and starts
        // from 0 with each Build. The increment comes first, so the first click shows 1.
        launch.Get<UiButton>().Clicked += () => clicks.Get<UiText>().Text = "CLICKS: " + ++count;
        // An emptied field goes back to the dash the label starts with.
        callsign.Get<UiInputField>().ValueChanged += v => echo.Get<UiText>().Text = "CALLSIGN: " + (v.Length > 0 ? v : "-");
        var nav = launch.Get<UiButton>();
        // Explicit mode follows only the links given here: down from the button leads to the
        // callsign field, and the other directions are left unset.
        nav.Navigation = new UiNavigation { Mode = UiNavigationMode.Explicit, Down = callsign.Get<UiInputField>() };
    }

    /// <summary>
    /// The text and the hint get the same 12-unit inset, so typed characters begin where the hint
    /// stood. Both must exist before the input field is configured, since it takes their text
    /// components. The y value is an offset from the screen centre.
    /// </summary>
    static UiNode Field(string name, string hint, float y, UiContentType type)
    {
        var text = Ui.Text("Text", "", 24, Color.White, UiAlign.MiddleLeft).Stretch(12);
        var placeholder = Ui.Text("Placeholder", hint, 24, Color.FromBytes(140, 150, 170), UiAlign.MiddleLeft).Stretch(12);
        var node = Ui.Picture(name, FieldBack).Anchor(0.5f, 0.5f).At(0, y).Size(420, 56).Add(placeholder, text);
        node.With<UiInputField>(f =>
        {
            f.TextComponent = text.Get<UiText>();
            f.Placeholder = placeholder.Get<UiText>();
            f.ContentType = type;
            f.CharacterLimit = 24;
        });
        return node;
    }
}
