using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The tutorial's highlight on the control the player should press next. Screens hide their markers
/// and show the one for the current step whenever they refresh; a marker keeps nothing but whether
/// it shows. Its animation runs only while it is shown.
/// </summary>
public sealed class TeachNode : Component
{
    public const string PulseState = "Pulse";

    /// <summary>The marker's pictures, switched with it.</summary>
    public List<GameObject?> images = new();
    /// <summary>Whether the marker shows; the value it is made with decides whether it starts shown.</summary>
    public bool show;

    Animator? animator;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        bool startShown = show;
        if (startShown)
        {
            show = false;
            Show();
        }
        else Hide();
    }

    public void Show()
    {
        if (show) return;
        show = true;
        GameObject.SetActive(true);
        foreach (var image in images)
            if (image.IsAlive()) image!.SetActive(true);
        if (animator.IsAlive()) animator!.Enabled = true;
    }

    public void Hide()
    {
        show = false;
        GameObject.SetActive(false);
        if (animator.IsAlive()) animator!.Enabled = false;
        foreach (var image in images)
            if (image.IsAlive()) image!.SetActive(false);
    }

    /// <summary>
    /// A marker framing a control: a pulsing amber frame just outside the control's rectangle,
    /// hidden until shown. Its four bars are the marker's pictures.
    /// </summary>
    public static TeachNode Create(Transform control, bool shown = false)
    {
        const float thickness = 4f, outset = 6f;
        var node = Ui.Panel("TeachNode").Stretch(-outset).Group(blocksRaycasts: false);
        var bars = new[]
        {
            Ui.Picture("Top", MenuStyle.Amber).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1f).Size(0, thickness),
            Ui.Picture("Bottom", MenuStyle.Amber).Anchors(new(0, 0), new(1, 0)).Pivot(0.5f, 0f).Size(0, thickness),
            Ui.Picture("Left", MenuStyle.Amber).Anchors(new(0, 0), new(0, 1)).Pivot(0f, 0.5f).Size(thickness, 0),
            Ui.Picture("Right", MenuStyle.Amber).Anchors(new(1, 0), new(1, 1)).Pivot(1f, 0.5f).Size(thickness, 0),
        };
        node.Add(bars);
        var controller = new AnimatorController("TeachNode");
        var pulse = new AnimationClip(PulseState, loop: true)
            .BindField<UiGroup>("", nameof(UiGroup.Alpha), new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.35f), new Keyframe(1f, 1f)));
        controller.AddState(PulseState, pulse);
        var animator = node.GameObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = controller;
        node.GameObject.Transform.SetParent(control, false);
        var marker = node.GameObject.AddComponent<TeachNode>();
        marker.images.AddRange(bars.Select(b => (GameObject?)b.GameObject));
        // Outside a scene builder the creation hook ran before the pictures were known: set the start state again.
        marker.Hide();
        if (shown) marker.Show();
        return marker;
    }
}
