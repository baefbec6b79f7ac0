/*
 * Checks the cache behind the item pictures: Get renders a sprite once for an item and paint, then
 * hands out the same one until the scene changes or Release is called. The tests that want
 * pictures set renderWithoutWindow first, since without a window Get gives null. The counters tell
 * the rest: Renders shows whether a call rendered, Count what the cache still holds.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game.Tests;

public class ItemPicturesTests
{
    [Fact]
    public void WithoutAWindowNothingIsRenderedAndNoPictureIsHandedOut()
    {
        using var w = new HangarWorld();
        Assert.Null(ItemPictures.Get("mech_warden"));
        Assert.Equal(0, ItemPictures.Renders);
    }

    [Fact]
    public void EachItemAndPaintIsRenderedOnceAndAnUnknownIdIsNone()
    {
        using var w = new HangarWorld();
        ItemPictures.renderWithoutWindow.Value = true;

        var warden = ItemPictures.Get("mech_warden");
        Assert.NotNull(warden);
        // Paint 0 is the default, so both calls share one entry and Renders stays at 1.
        Assert.Same(warden, ItemPictures.Get("mech_warden", 0));
        Assert.Equal(1, ItemPictures.Renders);
        var painted = ItemPictures.Get("mech_warden", 2);
        Assert.NotSame(warden, painted);
        Assert.NotNull(ItemPictures.Get("wpn_railgun_m"));
        // The three are the warden in paints 0 and 2 and the railgun.
        Assert.Equal(3, ItemPictures.Renders);

        // Neither an unknown id nor a thing that is not a mech or weapon renders, and asking again costs nothing.
        Assert.Null(ItemPictures.Get("mech_nonesuch"));
        Assert.Null(ItemPictures.Get("VIP_WEEK"));
        Assert.Null(ItemPictures.Get("mech_nonesuch"));
        Assert.Equal(3, ItemPictures.Renders);

        // The picture is square, its ground clear; the models it was made of are gone, its camera never draws a frame.
        Assert.Equal((ItemPictures.Size, ItemPictures.Size), (warden!.Texture.Width, warden.Texture.Height));
        Assert.All(warden.Texture.GetPixels32(), p => Assert.Equal(0, p.A));
        w.Game.Host.RunFrames(1);
        var stage = w.Game.Runtime.FindGameObject("ItemPictures")!;
        Assert.Empty(stage.Transform.Find("Model")!.Children);
        Assert.DoesNotContain(w.Game.Runtime.Graphics.Cameras, c => c.GameObject.Transform.Parent == stage.Transform);
    }

    [Fact]
    public void APictureIsFreedWithTheSceneItWasMadeInAndMadeAgainInTheNext()
    {
        using var w = new HangarWorld();
        ItemPictures.renderWithoutWindow.Value = true;
        w.Game.Runtime.Scenes.Register("Elsewhere", _ => { });
        var first = ItemPictures.Get("mech_warden");

        w.Game.Runtime.Scenes.Load("Elsewhere");
        Assert.Equal(0, ItemPictures.Count);
        var again = ItemPictures.Get("mech_warden");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        // Loading a scene empties the cache but does not reset Renders, so the second picture
        // makes it 2.
        Assert.Equal(2, ItemPictures.Renders);

        ItemPictures.Release();
        Assert.Equal(0, ItemPictures.Count);
    }
}
