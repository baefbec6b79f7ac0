/*
 * Tests two UI helpers: a component that loads a picture's sprite by path, and a tween that fades
 * the alpha of groups. For most sprite tests Loader replaces the static load hook, so each request
 * lands in a list and finishes only when the test completes it. One test leaves the hook alone and
 * waits for real background loads. The fade tests start a tween on a parent, run frames and read
 * the alpha of parent and child separately.
 */
using System.Collections;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tweens;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

public sealed class UtilitiesTests : IDisposable
{
    readonly GameUiWorld w = new();
    /// <summary>
    /// One entry for each load started, in request order, so loads[1] is the second request even if
    /// it finishes first.
    /// </summary>
    readonly List<SpriteLoad> loads = new();
    public void Dispose() => w.Dispose();

    static Sprite MakeSprite(string name) => Sprite.Create(new Texture2D(2, 2, name: name));

    /// <summary>A picture with a sprite resource whose loads wait until the test finishes them.</summary>
    (GameEngineSpriteResource resource, UiPicture picture, Sprite original) Loader()
    {
        // The load is handed back unfinished, which lets a test decide when, and in which order,
        // results arrive.
        BuiltInSprites.StartLoad = path => { var l = new SpriteLoad(path); loads.Add(l); return l; };
        var original = MakeSprite("Original");
        // The picture has its sprite before the resource is added, so there is a first sprite to
        // restore when the resource is destroyed.
        var node = Ui.Picture("Icon", Color.White).Size(64, 64).With<UiPicture>(p => p.Sprite = original).With<GameEngineSpriteResource>();
        UiWorld.PixelCanvas().Add(node);
        return (node.Get<GameEngineSpriteResource>(), node.Get<UiPicture>(), original);
    }

    /// <summary>
    /// B is requested last but finishes first. When A arrives afterwards it belongs to an outdated
    /// request and must not replace B.
    /// </summary>
    [Fact]
    public void Only_the_latest_request_is_shown_whatever_order_the_loads_finish_in()
    {
        var (resource, picture, _) = Loader();
        resource.spritePath = "Icons/A";
        resource.spritePath = "Icons/B";
        Assert.Equal(2, loads.Count);
        var b = MakeSprite("B");
        loads[1].Complete(b);
        loads[0].Complete(MakeSprite("A"));
        Assert.Same(b, picture.Sprite);
        Assert.False(resource.isLoading);
        Assert.Equal("Icons/B", resource.loadedSpriteName);
    }

    /// <summary>
    /// Asking for the shown path again starts no load. Setting a sprite directly means the path is
    /// no longer what is shown, so the same path then loads a second time.
    /// </summary>
    [Fact]
    public void The_path_already_shown_is_not_loaded_again_unless_a_sprite_was_set_between()
    {
        var (resource, picture, _) = Loader();
        int completed = 0;
        resource.onCompleted = () => completed++;
        resource.spritePath = "Icons/A";
        loads[0].Complete(MakeSprite("A"));
        Assert.Equal(1, completed);
        resource.spritePath = "Icons/A";
        Assert.Single(loads);
        var direct = MakeSprite("Direct");
        resource.sprite = direct;
        Assert.Same(direct, picture.Sprite);
        resource.spritePath = "Icons/A";
        Assert.Equal(2, loads.Count);
    }

    [Fact]
    public void The_picture_turns_while_loading_and_stands_straight_after()
    {
        var (resource, picture, _) = Loader();
        resource.spritePath = "Icons/A";
        w.Frames(15); // a quarter of a second: a quarter turn clockwise
        float z = picture.Transform.LocalEulerAngles.Z;
        // The same angle can be given as -90 or 270; adding 360 to a negative value makes both
        // compare equal.
        Assert.Equal(270, z > 0 ? z : z + 360, 0);
        loads[0].Complete(MakeSprite("A"));
        Assert.Equal(Quaternion.Identity, picture.Transform.LocalRotation);
        // The rotation is reset as soon as the load completes; these frames check that the turning
        // does not start again.
        w.Frames(5);
        Assert.Equal(Quaternion.Identity, picture.Transform.LocalRotation);
    }

    [Fact]
    public void Destroying_the_resource_gives_the_picture_its_first_sprite_back_and_late_loads_are_ignored()
    {
        var (resource, picture, original) = Loader();
        resource.spritePath = "Icons/A";
        loads[0].Complete(MakeSprite("A"));
        resource.spritePath = "Icons/B";
        EngineObject.Destroy(resource);
        // Destruction takes effect as the frame runs, so the sprite is checked only after it. The
        // load of B is still open at this point and completes on a destroyed component.
        w.Frames();
        Assert.Same(original, picture.Sprite);
        loads[1].Complete(MakeSprite("B"));
        Assert.Same(original, picture.Sprite);
    }

    /// <summary>
    /// An unknown path still counts as a finished load; it leaves the picture without a sprite and
    /// does not keep the previous one.
    /// </summary>
    [Fact]
    public void Background_loads_make_registered_sprites_and_leave_unknown_paths_empty()
    {
        var made = MakeSprite("Made");
        BuiltInSprites.Register("Test/Made", () => made);
        var node = Ui.Picture("Icon", Color.White).With<GameEngineSpriteResource>();
        UiWorld.PixelCanvas().Add(node);
        var resource = node.Get<GameEngineSpriteResource>();
        resource.spritePath = "Test/Made";
        Assert.True(UntilLoaded(resource));
        Assert.Same(made, node.Get<UiPicture>().Sprite);
        resource.spritePath = "Test/Nothing";
        Assert.True(UntilLoaded(resource));
        Assert.Null(node.Get<UiPicture>().Sprite);
    }

    // The load runs on the pool; a headless frame is far quicker than it, so each frame waits a
    // moment for the result to be posted instead of counting frames against the pool's speed.
    bool UntilLoaded(GameEngineSpriteResource resource)
    {
        // The limit makes a stuck load fail the test and not hang it: 600 rounds of at most 20 ms
        // waiting are about 12 seconds.
        for (int i = 0; i < 600 && resource.isLoading; i++)
        {
            SpinWait.SpinUntil(() => w.Runtime.MainThread.Count > 0, 20);
            // The posted result is only applied when the main thread runs a frame.
            w.Host.RunFrame();
        }
        return !resource.isLoading;
    }

    // ---- fades ----

    (UiNode parent, UiNode child) Groups()
    {
        // Both groups start at 1 and keep their own alpha, so reading them separately shows which
        // ones the tween touched.
        var child = Ui.Panel("Child").Group(alpha: 1);
        var parent = Ui.Panel("Parent").Group(alpha: 1).Add(child);
        UiWorld.PixelCanvas().Add(parent);
        return (parent, child);
    }

    [Fact]
    public void Amount_wins_over_alpha_and_children_fade_too()
    {
        var (parent, child) = Groups();
        // Both keys are given on purpose. With amount as the target, the fade from 1 to 0.5 is at
        // 0.75 after 30 of 60 frames; with alpha it would be at 0.6, outside the range.
        CanvasTween.CanvasTo(parent.GameObject, new Hashtable { ["alpha"] = 0.2f, ["amount"] = 0.5f, ["time"] = 1f });
        w.Frames(30);
        Assert.InRange(parent.Get<UiGroup>().Alpha, 0.72f, 0.78f); // halfway, linear
        w.Frames(40);
        Assert.Equal(0.5f, parent.Get<UiGroup>().Alpha, 4);
        Assert.Equal(0.5f, child.Get<UiGroup>().Alpha, 4);
    }

    [Fact]
    public void Without_children_only_the_target_fades()
    {
        var (parent, child) = Groups();
        // The child's own alpha stays at 1, even though its parent has faded to 0.
        CanvasTween.CanvasTo(parent.GameObject, new Hashtable { ["alpha"] = 0f, ["time"] = 0.5f, ["includechildren"] = false });
        w.Frames(40);
        Assert.Equal(0f, parent.Get<UiGroup>().Alpha);
        Assert.Equal(1f, child.Get<UiGroup>().Alpha);
    }

    [Fact]
    public void The_start_alpha_is_read_when_the_delay_ends_and_a_colour_gives_the_target()
    {
        var (parent, _) = Groups();
        CanvasTween.CanvasTo(parent.GameObject, new Hashtable { ["canvas"] = new Color(0, 0, 0, 0.6f), ["time"] = 0.5f, ["delay"] = 0.5f, ["easetype"] = "InQuad" });
        // Changed after the tween was created but during its delay of 30 frames. At frame 20 the
        // value must still be untouched, and after 80 frames the fade has reached the colour's
        // alpha, 0.6.
        parent.Get<UiGroup>().Alpha = 0.2f;
        w.Frames(20);
        Assert.Equal(0.2f, parent.Get<UiGroup>().Alpha);
        w.Frames(60);
        Assert.Equal(0.6f, parent.Get<UiGroup>().Alpha, 4);
    }

    /// <summary>
    /// The short form takes the target alpha and the time. The parent has no group to fade, yet its
    /// child must reach 0.25 and no tween may remain on the parent after the 12 frames it lasts.
    /// </summary>
    [Fact]
    public void An_object_without_a_group_still_fades_its_children()
    {
        var child = Ui.Panel("Child").Group(alpha: 1);
        var parent = Ui.Panel("Plain").Add(child);
        UiWorld.PixelCanvas().Add(parent);
        CanvasTween.CanvasTo(parent.GameObject, 0.25f, 0.2f);
        w.Frames(30);
        Assert.Equal(0.25f, child.Get<UiGroup>().Alpha, 4);
        Assert.False(Tweening.IsTweening(parent.GameObject));
    }
}
