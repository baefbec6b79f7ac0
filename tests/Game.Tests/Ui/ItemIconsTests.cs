/*
 * Checks the item icons by reading their texture pixels while a TestGame is alive. All gathers the
 * icons; the first test compares them with one another, checks size, clear corner and solid
 * pixels, then gathers them again. The second test measures the mech class silhouettes through
 * Extent and counts one stroke of a mount frame.
 */
using Steelbay.Engine.Rendering;

namespace Steelbay.Game.Tests;

public class ItemIconsTests
{
    static Sprite[] All() =>
    [
        ItemIcons.MechClass(MechDefinition.MechType.Light), ItemIcons.MechClass(MechDefinition.MechType.Medium), ItemIcons.MechClass(MechDefinition.MechType.Heavy),
        .. Enum.GetValues<WeaponDefinition.WeaponType>().Select(ItemIcons.WeaponKind),
        .. Enum.GetValues<WeaponDefinition.WeaponMountType>().Select(ItemIcons.MountSize),
        ItemIcons.Ability(Mech.SpecialAbility.Jump)!, ItemIcons.Ability(Mech.SpecialAbility.Speed)!,
        ItemIcons.Rank, ItemIcons.Lock, ItemIcons.Vip,
    ];

    /// <summary>The columns and rows of the pixels at least half covered.</summary>
    static (int width, int height) Extent(Sprite s)
    {
        // The bounds start inside out, so the first covered pixel sets all four. At least one
        // pixel must reach alpha 128, or the returned sizes mean nothing.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < s.Texture.Height; y++)
            for (int x = 0; x < s.Texture.Width; x++)
                if (s.Texture.GetPixel32(x, y).A >= 128) (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
        return (maxX - minX + 1, maxY - minY + 1);
    }

    [Fact]
    public void EveryIconIsItsOwnDrawingOnAClearGroundMadeOnce()
    {
        using var game = new TestGame();
        var icons = All();
        // Icons with the same pixels encode to the same text and collapse in Distinct, so one
        // repeated drawing makes the count fall short.
        Assert.Equal(icons.Length, icons.Select(i => Convert.ToBase64String(i.Texture.EncodeToPNG())).Distinct().Count());
        foreach (var icon in icons)
        {
            Assert.Equal((ItemIcons.Size, ItemIcons.Size), (icon.Texture.Width, icon.Texture.Height));
            Assert.Equal(0, icon.Texture.GetPixel32(0, 0).A);
            Assert.Contains(icon.Texture.GetPixels32(), p => p.A == 255);
        }
        // Gathering a second time must give equal sprites in the same order, which is how making
        // them once is checked.
        Assert.Equal(All(), icons);
        Assert.Null(ItemIcons.Ability(Mech.SpecialAbility.None));
    }

    [Fact]
    public void TheClassesReadAsSlimBalancedAndWideAndStrokesAreTwoPixelsWhereShown()
    {
        using var game = new TestGame();
        var (light, medium, heavy) = (Extent(ItemIcons.MechClass(MechDefinition.MechType.Light)),
            Extent(ItemIcons.MechClass(MechDefinition.MechType.Medium)), Extent(ItemIcons.MechClass(MechDefinition.MechType.Heavy)));
        Assert.True(light.width < medium.width && medium.width < heavy.width, $"{light} {medium} {heavy}");
        Assert.True(light.height > heavy.height, $"{light} {heavy}");

        // The mount frame's left edge, across its middle row: one stroke of 2 px at the size it is shown.
        var frame = ItemIcons.MountSize(WeaponDefinition.WeaponMountType.Light).Texture;
        // Only the left 16 columns are scanned, which keeps the frame's right edge out of the
        // count. Scaling by ShownSize / Size turns texture pixels into shown ones.
        int run = Enumerable.Range(0, 16).Count(x => frame.GetPixel32(x, 32).A >= 128);
        Assert.Equal(2f, run * ItemIcons.ShownSize / ItemIcons.Size);
    }
}
