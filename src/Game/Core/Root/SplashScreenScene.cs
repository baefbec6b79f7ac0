/*
 * Assembles the loader screen from a background, a ring, a status label and a hint label, then
 * adds the SplashScreen component that animates them. Build creates the elements first because
 * their references are handed to that component at the end. From there SplashScreen turns the
 * ring, swaps the hints and changes the status text while the menu loads.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Builds the loader scene the game starts in.</summary>
internal static class SplashScreenScene
{
    /// <summary>
    /// SplashScreen compares hints by text and skips empty entries, so each line should be distinct
    /// and non-empty to get its turn.
    /// </summary>
    internal static readonly string[] Hints =
    {
        "HOLD THE BEACONS TO WEAR DOWN THE ENEMY TEAM",
        "STAY CLOSE TO YOUR TEAM: A LONE MECH IS AN EASY TARGET",
        "A SHIELD STOPS EITHER BALLISTIC OR ENERGY FIRE, NEVER BOTH",
        "UPGRADE YOUR MECHS IN THE HANGAR BETWEEN BATTLES",
        "IN LAST MECH STANDING EVERY OTHER MECH IS AN ENEMY",
        "A LOST BEACON CAN BE TAKEN BACK: KEEP PUSHING",
    };

    public static void Build(Scene scene)
    {
        var background = new GameObject("Background").AddComponent<UiImage>();
        // Wide enough for any window shape; the element scales with the screen height.
        background.Size = new Vector2(4000f, UiElement.ReferenceHeight);
        background.Color = Color.FromBytes(12, 14, 20);

        var spinner = new GameObject("ImageLoading").AddComponent<UiImage>();
        spinner.Shape = UiShape.Ring;
        spinner.Size = new Vector2(72f, 72f);
        spinner.Color = Color.FromBytes(235, 160, 40);

        var status = new GameObject("LabelLoading").AddComponent<UiLabel>();
        status.Text = "LOADING";
        status.Offset = new Vector2(0f, 72f);
        status.Size = new Vector2(600f, 40f);
        status.FontSize = 26f;

        var hintLabel = new GameObject("LabelHints").AddComponent<UiLabel>();
        hintLabel.Anchor = new Vector2(0.5f, 1f);
        hintLabel.Offset = new Vector2(0f, -56f);
        hintLabel.Size = new Vector2(1000f, 40f);
        hintLabel.FontSize = 20f;
        hintLabel.Color = Color.FromBytes(170, 178, 190);
        // The first hint is set here because SplashScreen waits for hintTime, 2 seconds by
        // default, before it draws another.
        hintLabel.Text = Hints[0];

        var splash = new GameObject("SplashScreen").AddComponent<SplashScreen>();
        splash.imageLoading = spinner;
        splash.labelLoading = status;
        splash.labelHints = hintLabel;
        // The component's array is public and writable, so it gets a copy; writing to its elements
        // leaves the shared Hints unchanged.
        splash.hints = (string[])Hints.Clone();
    }
}
