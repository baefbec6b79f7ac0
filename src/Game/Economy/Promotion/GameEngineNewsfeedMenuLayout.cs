using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The news feed screen's template: its own canvas above the menus and dialogs, the picture over
/// the whole screen (it is the link), and four round close buttons, a left and a right one for each
/// orientation; the portrait pair sits lower, clear of a phone's status bar.
/// </summary>
public static class GameEngineNewsfeedMenuLayout
{
    public const int SortingOrder = 200;
    const float CloseSize = 56, Margin = 20, PortraitDrop = 48;

    public static void Build(GameObject root)
    {
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<UiScaler>();

        var backdrop = Ui.Picture("Backdrop", Color.Black).Stretch();
        // Dark until the picture is set; a click on it is the feed's link.
        var image = Ui.Picture("NewsfeedImage", MenuStyle.Background).Stretch()
            .With<UiButton>(b => b.Transition = UiTransition.None);
        var (leftLandscape, leftLandscapeGroup) = CloseButton("ButtonCloseLeftLandscape", 0f, -Margin);
        var (rightLandscape, rightLandscapeGroup) = CloseButton("ButtonCloseRightLandscape", 1f, -Margin);
        var (leftPortrait, leftPortraitGroup) = CloseButton("ButtonCloseLeftPortrait", 0f, -Margin - PortraitDrop);
        var (rightPortrait, rightPortraitGroup) = CloseButton("ButtonCloseRightPortrait", 1f, -Margin - PortraitDrop);
        foreach (var node in new[] { backdrop, image, leftLandscape, rightLandscape, leftPortrait, rightPortrait })
            node.GameObject.Transform.SetParent(root.Transform, false);
        root.GetComponent<UiRect>()!.MarkDirty();

        root.AddComponent<AudioSource>();
        var menu = root.AddComponent<GameEngineNewsfeedMenu>();
        menu.newsFeedImage = image.Get<UiPicture>();
        menu.buttonCloseButtonLeftLandscape = leftLandscape.Get<UiButton>();
        menu.buttonCloseButtonRightLandscape = rightLandscape.Get<UiButton>();
        menu.buttonCloseButtonLeftPortrait = leftPortrait.Get<UiButton>();
        menu.buttonCloseButtonRightPortrait = rightPortrait.Get<UiButton>();
        menu.canvasGroupCloseButtonLeftLandscape = leftLandscapeGroup;
        menu.canvasGroupCloseButtonRightLandscape = rightLandscapeGroup;
        menu.canvasGroupCloseButtonLeftPortrait = leftPortraitGroup;
        menu.canvasGroupCloseButtonRightPortrait = rightPortraitGroup;

        image.Get<UiButton>().Clicked += menu.OnImageClicked;
        foreach (var close in new[] { leftLandscape, rightLandscape, leftPortrait, rightPortrait })
            close.Get<UiButton>().Clicked += menu.OnCloseClicked;
    }

    /// <summary>A dark disc with an amber rim and a cross, in the top corner on the given side.</summary>
    static (UiNode node, UiGroup group) CloseButton(string name, float side, float y)
    {
        var node = Ui.Picture(name, MenuStyle.Amber).Anchor(side, 1f, new System.Numerics.Vector2(side, 1f))
            .Size(CloseSize, CloseSize).At(side == 0f ? Margin : -Margin, y);
        var ring = node.Get<UiPicture>();
        ring.Shape = UiShape.Ring;
        ring.Thickness = 0.12f;
        var disc = Ui.Picture("Disc", MenuStyle.Background.WithAlpha(0.85f)).Stretch(4);
        disc.Get<UiPicture>().Shape = UiShape.Ring;
        disc.Get<UiPicture>().Thickness = 1f;
        var cross = Ui.Text("Cross", "X", 26f, MenuStyle.Text);
        node.Add(disc, cross);
        node.With<UiButton>(b => b.TargetGraphic = disc.Get<UiPicture>());
        var group = node.GameObject.AddComponent<UiGroup>();
        return (node, group);
    }
}
