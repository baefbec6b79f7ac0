/*
 * Checks textures, sprites, materials and headless rendering through results that can be read back
 * on the CPU. The texture tests write known pixels and compare them after encoding, resizing or
 * decoding. The material and camera tests need a world, because they add components to game
 * objects. The last test shows that, with no window, a camera still clears its target texture
 * while a screenshot yields null and a warning.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tests.Core;
using Steelbay.Common;

namespace Steelbay.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_count_from_the_lower_left_and_survive_a_PNG_round_trip_the_right_way_up()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0));
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 128));
        t.SetPixel32(5, 5, new Color32(1, 2, 3)); // off the edge: ignored

        var picture = ImageDecoder.Decode(t.EncodeToPNG())!;
        // The picture's first row is the top: our row 1.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, picture.Rgba[8..12]);
        // With three pixels of four bytes in a row, the picture's second row starts at byte 12,
        // and that row is our row 0. The unspecified alpha of the red pixel comes back as 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[12..16]);

        var back = Texture2D.Decode(t.EncodeToPNG())!;
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // Nine bytes that form no image make LoadImage return false, and the texture keeps its
        // earlier size.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal(3, back.Width);
    }

    [Fact]
    public void RGB24_keeps_alpha_opaque_and_JPEG_encodes()
    {
        var t = new Texture2D(8, 8, TextureFormat.RGB24);
        // Asks for alpha 0, which the format cannot store, so it must read back as 255, as must
        // the untouched pixel.
        t.SetPixel(1, 1, new Color(1, 0, 0, 0));
        Assert.Equal(255, t.GetPixel32(1, 1).A);
        Assert.Equal(255, t.GetPixel32(0, 0).A);
        var jpeg = t.EncodeToJPG();
        // A JPEG stream begins with the byte 0xFF. The compression is lossy, so the test asks only
        // that the result decodes, not that the pixels match.
        Assert.Equal(0xFF, jpeg[0]);
        Assert.NotNull(Texture2D.Decode(jpeg));
    }

    [Fact]
    public void A_bilinear_resize_blends_neighbours_and_keeps_the_corners()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel32(0, 0, new Color32(0, 0, 0));
        t.SetPixel32(1, 0, new Color32(200, 0, 0));
        t.SetPixel32(0, 1, new Color32(0, 200, 0));
        t.SetPixel32(1, 1, new Color32(200, 200, 0));
        int rev = t.Revision;
        t.Resize(3, 3);
        Assert.Equal((3, 3), (t.Width, t.Height));
        // The corners of both sizes coincide, so the new centre falls midway between the four old
        // pixels: red is (0 + 200 + 0 + 200) / 4 = 100, and green likewise.
        Assert.Equal(new Color32(100, 100, 0), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(200, 200, 0), t.GetPixel32(2, 2));
        Assert.True(t.Revision > rev);
        Assert.Throws<ArgumentException>(() => t.Resize(0, 4));
    }

    [Fact]
    public void A_sprite_measures_its_rectangle_in_world_units_and_UVs()
    {
        var t = new Texture2D(200, 100);
        // At 50 pixels per unit, 100 by 50 pixels measure 2 by 1. The UVs hold the lower then the
        // upper corner: 100/200, 0/100, 200/200, 50/100.
        var s = new Sprite(t, new Rect(100, 0, 100, 50), new Vector2(0.5f, 0), 50f);
        Assert.Equal(new Vector2(2, 1), s.WorldSize);
        Assert.Equal(new Vector4(0.5f, 0, 1, 0.5f), s.UV);
        // The size is divided by the pixels per unit, so zero is refused.
        Assert.Throws<ArgumentException>(() => new Sprite(t, new Rect(0, 0, 1, 1), Vector2.Zero, 0));
    }

    [Fact]
    public void Renderers_hand_out_their_own_material_and_materials_keep_named_parameters()
    {
        using var w = new World();
        var shared = new Material(Shader.Lit, "Shield");
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives the renderer its own copy, and later reads return the same one.
        // Otherwise the value set here would be missing when read back below.
        a.Material.SetFloat("_Fade", 0.25f);
        a.Material.SetVector("_Impact", new Vector4(1, 2, 3, 0));
        a.Material.SetColor("_bLayerColorA", Color.Red);
        a.Material.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(0.25f, a.Material.GetFloat("_Fade"));
        Assert.Equal(0f, shared.GetFloat("_Fade"));
        // GetFloat returns 0 for a parameter that was never set, so HasProperty is what tells a
        // missing one from a stored zero.
        Assert.False(shared.HasProperty("_Fade"));
        Assert.True(a.Material.HasProperty("_Impact") && a.Material.HasProperty("_MainTex"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(Shader.UIParticlesAdditive, Shader.Find("UI/Particles/Additive"));
        Assert.Null(Shader.Find("No/Such"));
    }

    [Fact]
    public void Headless_a_camera_renders_its_target_texture_clear_and_the_pixels_read_back()
    {
        using var w = new World();
        var cam = new GameObject("Preview").AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(10, 200, 30);
        cam.TargetTexture = new RenderTexture(16, 8);
        cam.Render();
        var picture = new Texture2D(16, 8, TextureFormat.RGBA32);
        picture.ReadPixels(cam.TargetTexture);
        // Nothing else is in the world, so the background colour must fill the whole target.
        Assert.All(picture.GetPixels32(), p => Assert.Equal(new Color32(10, 200, 30), p));
        Assert.False(w.Runtime.Graphics.CanDraw);

        // Starts as a real image, so that null afterwards proves the callback ran, and ran before
        // CaptureScreenshot returned.
        PixelImage? shot = new PixelImage(1, 1);
        w.Runtime.Graphics.CaptureScreenshot(img => shot = img);
        Assert.Null(shot);
        Assert.Contains(w.Warnings, m => m.StartsWith("Graphics: no window"));
    }
}
