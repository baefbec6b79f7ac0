/*
 * Checks that pointer hits follow a rect's rotation while a mask keeps its own upright area. Both
 * tests set the turn on the transform, run frames so the canvas places it, then ask
 * UiPass.RaycastTop what lies at a canvas point.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiRotatedHitTests : IDisposable
{
    readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Unturned, the bar covers x 400..600 and y 310..330; at 90 degrees, x 490..510 and y
    /// 220..420. At 45 degrees (560, 380) is about 85 along the bar, within its half length of 100,
    /// while (590, 320) is about 64 off its axis, past the half height of 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 500, 320, true)]
    [InlineData(0f, 590, 320, true)]
    [InlineData(0f, 500, 400, false)]
    [InlineData(90f, 500, 400, true)]   // the bar now stands upright around its pivot
    [InlineData(90f, 590, 320, false)]
    [InlineData(45f, 560, 380, true)]   // along the diagonal
    [InlineData(45f, 590, 320, false)]
    public void Hits_follow_the_bars_turn_about_its_pivot(float degrees, float x, float y, bool hit)
    {
        var bar = Ui.Picture("Bar", Color.White).Anchor(0, 0, new Vector2(0.5f, 0.5f)).At(500, 320).Size(200, 20);
        bar.GameObject.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        UiWorld.PixelCanvas().Add(bar);
        w.Frames();

        var top = UiPass.RaycastTop(w.Runtime, new Vector2(x, y));
        Assert.Equal(hit, top == bar.Get<UiPicture>());
    }

    [Fact]
    public void A_turned_child_inside_a_mask_is_still_cut_by_the_masks_upright_rect()
    {
        var needle = Ui.Picture("Needle", Color.White).Anchor(0.5f, 0.5f).Size(200, 10);
        needle.GameObject.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The mask covers x 400..600 and y 300..340. The upright needle, centred in it, reaches y
        // 220..420 and so sticks out at both ends.
        var view = Ui.Picture("View", Color.Clear).With<UiMask>().Anchor(0, 0, Vector2.Zero).At(400, 300).Size(200, 40).Add(needle);
        UiWorld.PixelCanvas().Add(view);
        w.Frames();

        Assert.Same(needle.Get<UiPicture>(), UiPass.RaycastTop(w.Runtime, new Vector2(500, 330)));
        // On the needle's turned rect but outside the mask: the view is not hit either, nothing is.
        Assert.Null(UiPass.RaycastTop(w.Runtime, new Vector2(500, 390)));
    }
}
