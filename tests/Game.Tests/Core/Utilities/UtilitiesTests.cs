/*
 * Pins down the results of the small helpers for maths, random numbers, dictionaries, time texts,
 * versions, pictures and object trees. Most tests call static methods with hand-worked values, so
 * a changed result means changed behaviour for the callers. Those that need a clock, a build
 * configuration, a log, a data folder or live objects start a TestGame first and dispose it at the
 * end. Noise and Alphas supply picture data and read it back for the texture tests.
 */
using System.Drawing;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI.Selectables;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class UtilitiesTests
{
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(15f, 0.5f)]
    [InlineData(30f, 0f)]
    public void InvertedClampedScaling(float s, float expected)
    {
        // The source range 5 to 25 maps onto 1 down to 0. 15 is the middle and gives 0.5, while 3
        // and 30 lie outside and are held at the ends.
        Assert.Equal(expected, GameEngineMath.ScaleValueInvertedWithSourceClamped(s, 5, 25, 1, 0), 5);
    }

    [Fact]
    public void MathFormulas()
    {
        // (30 - 5) / 20 is 1.25: without clamping a value past the source range runs past the
        // target range too.
        Assert.Equal(1.25f, GameEngineMath.ScaleValueWithSource(30, 5, 25, 0, 1), 5);
        Assert.Equal(1f, GameEngineMath.ScaleValueWithSourceClamped(30, 5, 25, 0, 1), 5);
        Assert.Equal(0.75f, GameEngineMath.ScaleValueInvertedWithSource(10, 5, 25, 1, 0), 5);
        // The angles are 340 apart one way round and 20 the other; the shorter way is returned,
        // without a sign, whichever angle comes first.
        Assert.Equal(20f, GameEngineMath.GetAngleDifferenceBetweenDAngles(-170, 170), 4);
        Assert.Equal(20f, GameEngineMath.GetAngleDifferenceBetweenDAngles(170, -170), 4);
        Assert.Equal(40f, GameEngineMath.GetAngleDifferenceBetweenDAngles(10, 50), 4);
        Assert.Equal(90f, GameEngineMath.ToAngleD(new Vector2(0, 1)), 4);
        // The deprecated form measures from a different axis: straight up is 0 here but 90 in
        // ToAngleD, so the two are not interchangeable.
        Assert.Equal(0f, GameEngineMath.DeprecatedToAngleD(new Vector2(0, 1)), 4);
        Assert.Equal(180f, GameEngineMath.DeprecatedAngle(Vector2.Zero, new Vector2(0, 1)), 4);
        Assert.Equal(MathF.PI / 2, GameEngineMath.VectorToAngle(new Vector2(0, 2), true), 5);
        var v = GameEngineMath.AngleDToVector(90);
        Assert.Equal(0f, v.X, 5);
        Assert.Equal(1f, v.Y, 5);
        // 0 and 100 percent are the chances with a certain outcome, so they can be checked without
        // fixing the random source.
        Assert.False(GameEngineMath.GetRandomBool(0));
        Assert.True(GameEngineMath.GetRandomBool(100));
    }

    [Fact]
    public void RectangleAndLineTests()
    {
        var rect = new RectangleF(0, 0, 10, 5);
        // The nearest point is the corner (0, 0), 3 and 4 away, giving 5. The next point is level
        // with the rectangle, so only its 2 beyond the right edge counts, and a point on the
        // border is at distance 0.
        Assert.Equal(5f, GameEngineMath.DistancePointToRectangle(new Vector2(-3, -4), rect), 5);
        Assert.Equal(2f, GameEngineMath.DistancePointToRectangle(new Vector2(12, 3), rect), 5);
        Assert.Equal(0f, GameEngineMath.DistancePointToRectangle(new Vector2(10, 5), rect));

        var leftTop = new RectangleF(0, 10, 4, 4); // top edge at y 10, reaching down to 6
        Assert.True(GameEngineMath.DoesLeftTopRectContainPoint(leftTop, new Vector2(4, 6)));
        Assert.False(GameEngineMath.DoesLeftTopRectContainPoint(leftTop, new Vector2(2, 11)));
        // The last argument widens the rectangle: y 11 is 1 above the top edge and just counts
        // with a margin of 1.
        Assert.True(GameEngineMath.DoesLeftTopRectContainPoint(leftTop, new Vector2(2, 11), 1f));
        // The same numbers read from the bottom left: the rectangle now reaches up from 10 to 14,
        // and its border is included.
        Assert.True(GameEngineMath.DoesLeftBottomRectContainPoint(leftTop, new Vector2(2, 14)));

        // The points only give the direction of an endless line. They lie far to the right of the
        // circle, but the line through them passes its centre at 0.5, within the radius of 1.
        Assert.True(GameEngineMath.LineIntersectsCircle(Vector3.Zero, 1, new Vector3(5, 0.5f, 0), new Vector3(6, 0.5f, 0)));
        Assert.False(GameEngineMath.LineIntersectsCircle(Vector3.Zero, 1, new Vector3(-5, 2, 0), new Vector3(5, 2, 0)));
        // Two equal points give no direction and are reported as intersecting, wherever they lie.
        Assert.True(GameEngineMath.LineIntersectsCircle(Vector3.Zero, 1, new Vector3(9, 9, 9), new Vector3(9, 9, 9)));
    }

    [Fact]
    public void FixedRandomGivesTheSameSequenceEverywhere()
    {
        // The generator is one shared instance, so each block seeds it again before relying on
        // particular numbers.
        var random = GameEngineFixedRandom.Instance;
        random.Seed(0);
        Assert.Equal(new[] { 38, 7719, 21238, 2437 }, new[] { random.Random(), random.Random(), random.Random(), random.Random() });

        random.Seed(0);
        Assert.False(random.RandomBool()); // 38 is even

        random.Seed(0);
        // When the upper bound is not above the lower one, the first argument is returned. A
        // number is drawn even so, which is why the next plain call gives the third of the
        // sequence.
        Assert.Equal(5, random.Random(5, 5));
        Assert.Equal(7, random.Random(7, 3));
        Assert.Equal(21238, random.Random()); // both bounded calls moved the state on

        random.Seed(0);
        // Both ends can come up, so 5 to 10 has six values: 38 % 6 is 2 and the result is 7.
        Assert.Equal(5 + 38 % 6, random.Random(5, 10));

        random.Seed(-1);
        // A negative seed keeps its sign in the wider state field.
        Assert.Equal(-1L, random.holdrand);

        for (int i = 0; i < 200; i++)
        {
            // The value moves in steps of 0.0001 from the lower end, and the upper end is not
            // reached, which leaves just two possible results here.
            float f = random.Random(0.5f, 0.5002f);
            Assert.True(f == 0.5f || f == 0.5001f, f.ToString());
            Assert.False(random.RandomBool(0));
            Assert.True(random.RandomBool(101));
        }
    }

    [Fact]
    public void RangesPickWithinTheirEnds()
    {
        var range = new GameEngineMinMaxRange(2f, 3f);
        for (int i = 0; i < 100; i++) Assert.InRange(range.GetRandomValue(), 2f, 3f);
        // Equal ends are allowed and leave a single possible value.
        Assert.Equal(4f, new GameEngineMinMaxRange(4f, 4f).GetRandomValue());
    }

    [Fact]
    public void TypedDictionaryLookup()
    {
        // The lookup converts where it can: a long fits an int and the text 12 is parsed. Text
        // that is no number, a stored null and a missing key all give false, with the default in
        // the out value.
        var d = new Dictionary<string, object?> { ["long"] = 5L, ["text"] = "abc", ["number"] = "12", ["null"] = null, ["int"] = 3 };
        Assert.True(d.TryGetValue<int>("long", out int five) && five == 5);
        Assert.False(d.TryGetValue<int>("text", out int none));
        Assert.Equal(0, none);
        Assert.True(d.TryGetValue<int>("number", out int twelve) && twelve == 12);
        Assert.False(d.TryGetValue<string>("null", out _));
        Assert.False(d.TryGetValue<int>("missing", out _));
        Assert.True(d.TryGetValue<int>("int", out int three) && three == 3);
        // An extension method can be called on null, and a missing dictionary answers like one
        // without the key.
        Assert.False(((IDictionary<string, object?>?)null).TryGetValue<int>("x", out _));
    }

    /// <summary>
    /// The short text shows the largest unit and the next one down, leaving the second out when it
    /// is zero: 3661 seconds is 1 hour, 1 min, and its last second is dropped. Zero and below read
    /// as now. The long text always shows hours, minutes and seconds, with days in front only when
    /// there are some.
    /// </summary>
    [Theory]
    [InlineData(90061, "1 day, 1 hour", "1 Day, 01:01:01")]
    [InlineData(86400, "1 day", "1 Day, 00:00:00")]
    [InlineData(184999, "2 days, 3 hours", "2 Days, 03:23:19")]
    [InlineData(185000, "2 days, 3 hours", "2 Days, 03:23:20")]
    [InlineData(3600, "1 hour", "01:00:00")]
    [InlineData(3661, "1 hour, 1 min", "01:01:01")]
    [InlineData(125, "2 mins, 5 secs", "00:02:05")]
    [InlineData(61, "1 min, 1 sec", "00:01:01")]
    [InlineData(1, "1 sec", "00:00:01")]
    [InlineData(0, "now", "00:00:00")]
    [InlineData(93600, "1 day, 2 hours", "1 Day, 02:00:00")]
    [InlineData(7260, "2 hours, 1 min", "02:01:00")]
    [InlineData(7200, "2 hours", "02:00:00")]
    [InlineData(121, "2 mins, 1 sec", "00:02:01")]
    [InlineData(120, "2 mins", "00:02:00")]
    [InlineData(45, "45 secs", "00:00:45")]
    [InlineData(-5, "now", null)]
    public void TimeTexts(int seconds, string remaining, string? readable)
    {
        Assert.Equal(remaining, GameEngineMisc.SecondsToRemainingTimeString(seconds));
        // The negative row has no expected long text, so only the short one is checked for it.
        if (readable != null) Assert.Equal(readable, GameEngineMisc.SecondsToReadableString(seconds));
    }

    /// <summary>
    /// A started minute counts in full: 61 seconds is 2 min and 59.5 is 1 min, but exactly 60 stays
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(61, "2 min")]
    [InlineData(60, "1 min")]
    [InlineData(0, "0 min")]
    [InlineData(59.5, "1 min")]
    public void MinutesRoundUp(double seconds, string expected) => Assert.Equal(expected, GameEngineMisc.GetMins(seconds));

    [Fact]
    public void TimeUntilADate()
    {
        using var game = new TestGame();
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        GameClock.Set(now);

        // -1 stands for no date or one already past, while 0 means the moment is now. Callers must
        // not take the two for the same.
        Assert.Equal(-1, GameEngineMisc.GetTimeUntilString(null, out string text));
        Assert.Equal("00:00:00", text);
        Assert.Equal(-1, GameEngineMisc.GetTimeUntilString(now.AddSeconds(-1), out text));
        Assert.Equal(0, GameEngineMisc.GetTimeUntilString(now, out text));
        Assert.Equal("00:00:00", text);
        Assert.Equal(93600, GameEngineMisc.GetTimeUntilString(now.AddHours(26), out text), 3);
        // 26 hours is still written in hours alone, but three days and more than an hour puts the
        // days in front.
        Assert.Equal("26:00:00", text);
        GameEngineMisc.GetTimeUntilString(now.AddDays(3).AddSeconds(3661), out text);
        Assert.Equal("3d, 01:01:01", text);
    }

    [Fact]
    public void ListsVectorsAndVersions()
    {
        // Case and the spaces around list entries are ignored, but the text looked for is taken as
        // it stands, so a leading space there finds nothing.
        Assert.True(GameEngineMisc.CommaSeparatedStringMatches("android, ios", "IOS"));
        Assert.False(GameEngineMisc.CommaSeparatedStringMatches("", "ios"));
        Assert.False(GameEngineMisc.CommaSeparatedStringMatches("android,ios", " ios"));
        // An empty list gets no comma in front of its first entry.
        Assert.Equal("a", GameEngineMisc.AddStringList("", "a"));
        Assert.Equal("a,b", GameEngineMisc.AddStringList("a", "b"));

        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German number format uses a comma for decimals, which would clash with the comma
            // between the two parts; the parser has to ignore the thread's culture. The finally
            // block restores it because later tests may run on the same thread.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(new Vector2(1.5f, -2.25f), GameEngineMisc.Vector2FromString("1.5,-2.25"));
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }

        using var game = new TestGame();
        GameEngine.buildConfiguration!.gameVersion = "1.2.0";
        Assert.True(GameEngineMisc.IsVersionGreaterOrEqual("1.2"));  // a missing part ranks below 0
        Assert.False(GameEngineMisc.IsVersionLowerOrEqual("1.2"));
        Assert.True(GameEngineMisc.IsVersionGreaterOrEqual("1.2.0"));
        // Parts are compared as numbers, so 2 ranks below 10. Compared as text, 1.2.0 would come
        // after 1.10.0.
        Assert.True(GameEngineMisc.IsVersionLowerOrEqual("1.10.0"));
        Assert.False(GameEngineMisc.IsVersionGreaterOrEqual("not a version"));
    }

    [Fact]
    public void PicturesAsTextShrinkUntilTheyFit()
    {
        using var game = new TestGame();
        // Random pixels hardly compress, so the length of the text follows the size of the
        // picture.
        var picture = Noise(40, 40);
        string full = GameEngineMisc.TextureToString(picture)!;
        Assert.Equal(picture.Rgba, GameEngineMisc.StringToTexture(full)!.Rgba);
        Assert.Null(GameEngineMisc.StringToTexture("not base64!"));
        Assert.Null(GameEngineMisc.StringToTexture(""));

        // The limit is exactly the length of the picture at 28 by 28, which is 0.7 of 40. A text
        // as long as the limit must therefore be accepted.
        int at70 = GameEngineMisc.TextureToString(GameEngineMisc.Bilinear(picture, 28, 28))!.Length;
        string? shrunk = GameEngineMisc.TextureToString(picture, false, at70);

        Assert.Equal(28, GameEngineMisc.StringToTexture(shrunk)!.Width);
        // Three rejected tries before 0.7 match steps of a tenth: 40, 36 and 32 wide are too big
        // and 28 fits. This count must be taken before the call with a limit of 10, which would
        // log more of them.
        Assert.Equal(3, game.Lines(LogLevel.Info).Count(l => l.StartsWith("TextureToString: image to big ( ")));
        Assert.Contains(game.Lines(LogLevel.Info), l => l.StartsWith("TextureToString: image was too big, scaled down by 0.7, final size: "));
        // When no size fits, the result is null, and the source picture keeps its full width.
        Assert.Null(GameEngineMisc.TextureToString(picture, false, 10));
        Assert.Equal(40, picture.Width);
    }

    [Fact]
    public void TexturesAsTextTakeTheAskedFormatAndComeBackAsCornerPivotedSprites()
    {
        using var game = new TestGame();
        var clear = new Texture2D(3, 2, TextureFormat.RGBA32);
        clear.Fill(new Color32(10, 20, 30, 0));

        // Its own format keeps the alpha; RGB24 makes every pixel opaque; the texture itself never changes.
        Assert.All(Alphas(GameEngineMisc.TextureToString(clear)), a => Assert.Equal(0, a));
        Assert.All(Alphas(GameEngineMisc.TextureToString(clear, TextureFormat.RGB24, false, 0)), a => Assert.Equal(255, a));
        Assert.Equal(0, clear.GetPixel32(0, 0).A);
        Assert.Null(GameEngineMisc.TextureToString((Texture2D?)null));

        var sprite = GameEngineMisc.StringToSprite(GameEngineMisc.TextureToString(clear))!;
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // The far corner pixel shows that the colour survives the round trip even where alpha is
        // 0.
        Assert.Equal(new Color32(10, 20, 30, 0), sprite.Texture.GetPixel32(2, 1));
        Assert.Null(GameEngineMisc.StringToSprite("not base64!"));
        // Valid base64 that holds no picture gives null, just like text that is not base64.
        Assert.Null(GameEngineMisc.StringToSprite(Convert.ToBase64String(new byte[] { 1, 2, 3 })));
        Assert.Null(GameEngineMisc.StringToSprite(null));
    }

    /// <summary>
    /// Pixels are four bytes each with alpha last, so the bytes at index 3, 7, 11 and so on are
    /// picked.
    /// </summary>
    static byte[] Alphas(string? text) => GameEngineMisc.StringToTexture(text)!.Rgba.Where((_, i) => i % 4 == 3).ToArray();

    [Fact]
    public void AnAtlasSpriteSetsTheMaterialsTextureOffsetAndScale()
    {
        var atlas = new Texture2D(200, 100);
        var material = new Material(Shader.Unlit);
        GameEngineMisc.SpriteFromAtlasToMaterial(new Sprite(atlas, new Rect(50, 25, 100, 50), Vector2.Zero), material);
        Assert.Same(atlas, material.MainTexture);
        // Offset and scale are fractions of the atlas: 50 / 200 and 25 / 100 for the corner, 100 /
        // 200 and 50 / 100 for the size.
        Assert.Equal(new Vector2(0.25f, 0.25f), material.MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 0.5f), material.MainTextureScale);
    }

    [Fact]
    public void TheMainCamerasWorldRectangleHangsFromItsTopLeftCorner()
    {
        using var game = new TestGame();
        // Must come before the tagged camera is created: without a main camera the method throws
        // rather than returning an empty rectangle.
        Assert.Throws<InvalidOperationException>(() => GameEngineMisc.GetMainCameraWorldRect());

        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(1, 2, -10);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Aspect = 2;
        // The orthographic size is half the height, so the view is 10 high and, at an aspect of 2,
        // 20 wide. Around the camera at (1, 2) the left edge is 1 - 10 = -9 and the top is 2 + 5 =
        // 7.
        Assert.Equal(new Rect(-9, 7, 20, 10), GameEngineMisc.GetMainCameraWorldRect());
    }

    [Fact]
    public void PictureFilesStayInTheDataFolder()
    {
        using var game = new TestGame();
        var picture = Noise(4, 4);
        GameEngineMisc.SaveTextureToFile(picture, "avatar.png");
        Assert.Equal(picture.Rgba, GameEngineMisc.LoadTextureFromFile("avatar.png")!.Rgba);
        GameEngineMisc.RemoveTexture("avatar.png");
        Assert.Null(GameEngineMisc.LoadTextureFromFile("avatar.png"));

        // A name that climbs out of the data folder must not create a file in the folder above it.
        GameEngineMisc.SaveTextureToFile(picture, "../outside.png");
        Assert.False(File.Exists(Path.Combine(game.DataDirectory, "..", "outside.png")));
    }

    [Fact]
    public void ClearingChildren()
    {
        using var game = new TestGame();
        var parent = new GameObject("Parent");
        var a = new GameObject("A", parent.Transform);
        var b = new GameObject("B", parent.Transform);
        b.AddComponent<GameEngineRecord>();

        Assert.Same(b.GetComponent<GameEngineRecord>(), GameEngineMisc.GetComponentInJustChildren<GameEngineRecord>(parent.Transform));
        // Only B has the component and leaves, yet the result is 2, the number of children the
        // parent held. Do not read it as the number removed.
        Assert.Equal(2, GameEngineMisc.DestroyChildObjectsOfType(parent.Transform, typeof(GameEngineRecord), true, false, false));
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.False(b.ActiveSelf);

        Assert.Equal(1, GameEngineMisc.DestroyChildObjects(parent.Transform, true, true, false));
        Assert.Equal(0, parent.Transform.ChildCount);
        game.Host.RunFrames(1);
        // The children leave the parent at once, but A itself lives on for a moment: it is still
        // alive after one frame and gone 0.2 seconds later.
        Assert.True(a.IsAlive());
        game.Host.RunSeconds(0.2);
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearingChildrenOfAMenuListCanDropThemFromItsInitialSelection(bool ofType)
    {
        using var game = new TestGame();
        var menu = new GameObject("Menu").AddComponent<GameEngineMenu>();
        var list = new GameObject("List", menu.Transform);
        var row = new GameObject("Row", list.Transform).AddComponent<UiButton>();
        var elsewhere = new GameObject("Close", menu.Transform).AddComponent<UiButton>();
        menu.AddInitialSelectable(row);
        menu.AddInitialSelectable(elsewhere);

        // Runs the same check on both clearing methods; only the flag for dropping entries from
        // the menu's initial selection varies.
        int Clear(bool remove) => ofType
            ? GameEngineMisc.DestroyChildObjectsOfType(list.Transform, typeof(UiButton), false, false, remove)
            : GameEngineMisc.DestroyChildObjects(list.Transform, false, false, remove);

        Clear(remove: false);
        Assert.Equal(new UiSelectable?[] { row, elsewhere }, menu.initialSelectables);
        // No frame has run since the first clearing, so the row can still be found under the list.
        // The Close button sits directly under the menu, outside the cleared list, and keeps its
        // entry.
        Clear(remove: true);
        Assert.Equal(new UiSelectable?[] { elsewhere }, menu.initialSelectables);
    }

    static PixelImage Noise(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same pixels on each call with the same size.
        new Random(7).NextBytes(rgba);
        // Makes every pixel opaque, leaving only the colours random.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new PixelImage(w, h, rgba);
    }
}
