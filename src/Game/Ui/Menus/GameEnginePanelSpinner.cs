using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The busy spinner a menu shows over itself: a dimmed cover that swallows clicks, an image that
/// turns once a second clockwise and a label, on its own canvas sorted above the menus.
/// </summary>
public sealed class GameEnginePanelSpinner : Component
{
    public const string TemplateName = "GameEnginePanelSpinner";

    public UiText? labelText;
    public UiRect? image;
    public int sortOrder = 200;
    public UiCanvas? canvas;

    protected override void OnCreate()
    {
        canvas = GetComponent<UiCanvas>();
        if (canvas != null && sortOrder != 0)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = sortOrder;
        }
    }

    protected override void OnUpdate()
    {
        if (image == null) return;
        // Screen y points up, so a negative turn about z is clockwise as seen.
        var t = image.Transform;
        var euler = t.LocalEulerAngles;
        euler.Z -= 360f * GameObject.Runtime.Clock.Delta;
        t.LocalEulerAngles = euler;
    }

    public void SetLabel(string text)
    {
        if (labelText != null) labelText.Text = text;
    }

    /// <summary>A new spinner under the parent from the template (the built-in one when none is registered); null on failure.</summary>
    public static GameEnginePanelSpinner? Create(Transform parent)
    {
        var templates = parent.GameObject.Runtime.Templates;
        if (!templates.Contains(TemplateName)) templates.Register(TemplateName, BuildTemplate);
        var go = templates.Instantiate(TemplateName);
        if (go == null) return null;
        go.Transform.SetParent(parent, false);
        var spinner = go.GetComponent<GameEnginePanelSpinner>();
        if (spinner == null)
        {
            Log.Error("GameEnginePanelSpinner: template " + TemplateName + " has no GameEnginePanelSpinner");
            Destroy(go);
        }
        return spinner;
    }

    /// <summary>The spinner template: a full-size cover with a turning bar and a label below it.</summary>
    public static void BuildTemplate(GameObject root)
    {
        var rect = root.AddComponent<UiRect>();
        rect.StretchToParent();
        root.AddComponent<UiCanvas>();
        var cover = root.AddComponent<UiPicture>();
        cover.Color = new Color(0f, 0f, 0f, 0.55f);

        // The interface turns only what an object draws itself, so the turning image is one bar.
        var bar = Ui.Picture("Image", new Color(1f, 0.62f, 0.16f, 1f)).Anchor(0.5f, 0.5f).Size(64, 12).At(0, 24);
        bar.GameObject.Transform.SetParent(root.Transform, false);
        var label = Ui.Text("Label", "", 22f).Anchor(0.5f, 0.5f).Size(600, 40).At(0, -44);
        label.GameObject.Transform.SetParent(root.Transform, false);

        var spinner = root.AddComponent<GameEnginePanelSpinner>();
        spinner.image = bar.Rect;
        spinner.labelText = label.Get<UiText>();
    }
}
