using System.Collections;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The loader scene: turns the spinner and cycles the hints while "Menu" loads in the background,
/// then hands over to it.
/// </summary>
public sealed class SplashScreen : Component
{
    public const string MenuScene = "Menu";

    public UiImage? imageLoading;
    public UiLabel? labelLoading;
    public UiLabel? labelHints;
    public string[] hints = Array.Empty<string>();
    public SceneLoadOperation? asyncLoad;
    public float nextHint;
    public float hintTime = 2f;

    bool startingShown;

    protected override void OnStart() => StartRoutine(LoadMenu());

    IEnumerator LoadMenu()
    {
        asyncLoad = GameObject.Runtime.Scenes.LoadAsync(MenuScene);
        if (asyncLoad == null) yield break; // the scene manager has logged why
        while (!asyncLoad.IsDone)
        {
            if (asyncLoad.Progress >= 0.9f && !startingShown)
            {
                startingShown = true;
                if (imageLoading.IsAlive()) imageLoading!.GameObject.SetActive(false);
                if (labelHints.IsAlive()) labelHints!.GameObject.SetActive(false);
                if (labelLoading.IsAlive()) labelLoading!.Text = "STARTING, PLEASE WAIT";
            }
            yield return null;
        }
    }

    protected override void OnUpdate()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        // One clockwise turn a second.
        if (imageLoading.IsAlive()) imageLoading!.Transform.Rotate(new Vector3(0f, 0f, -360f * dt));

        nextHint += dt;
        if (nextHint > hintTime)
        {
            nextHint = 0f;
            ShowNextHint();
        }
    }

    /// <summary>
    /// A random hint other than the one shown. Drawing only among the others keeps the odds of
    /// drawing again until it differs, and it ends even when the hints hold a single text (which
    /// then stays) or none (no hint is shown).
    /// </summary>
    void ShowNextHint()
    {
        if (!labelHints.IsAlive()) return;
        string shown = labelHints!.Text;
        var others = new List<string>();
        bool shownIsAHint = false;
        foreach (var hint in hints ?? Array.Empty<string>())
        {
            if (string.IsNullOrEmpty(hint)) continue;
            if (hint == shown) shownIsAHint = true;
            else others.Add(hint);
        }
        if (others.Count > 0) labelHints.Text = others[Random.Shared.Next(others.Count)];
        else if (!shownIsAHint) labelHints.Text = "";
    }
}
