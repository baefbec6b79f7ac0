/*
 * Checks how the build configuration and the device together decide which features are on. A
 * configuration holds stored flags, and its properties answer with the effective value after a
 * television rule or a title data switch is applied. Tests choose the device through FakeDevice
 * when they create the TestGame, and must do so before reading a property, because the answer
 * depends on the running game's device. The rest covers loading, choosing and copying
 * configurations, and what happens when the settings file cannot be read.
 */
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Game;
using Target = Steelbay.Game.GameEngineBuildConfiguration.BrightloomBuildTarget;

namespace Steelbay.Game.Tests;

public class BuildConfigurationTests
{
    /// <summary>
    /// Read goes through the property and its device rule, while Stored looks at the field behind
    /// it. Write is null for a property that is not written here, and OffOnTelevision says whether
    /// a television forces the property to false.
    /// </summary>
    public sealed record FlagRow(
        string Property,
        Func<GameEngineBuildConfiguration, bool> Read,
        Action<GameEngineBuildConfiguration, bool>? Write,
        Func<GameEngineBuildConfiguration, bool> Stored,
        bool OffOnTelevision)
    {
        /// <summary>
        /// Gives each theory case the property's name in the test report.
        /// </summary>
        public override string ToString() => Property;
    }

    /// <summary>
    /// A new flag needs a row here and an entry in AllFlagsOn; without the latter its stored value
    /// stays at its default, and the first assertion may fail for the wrong reason.
    /// </summary>
    static readonly FlagRow[] Flags =
    {
        new("moreGamesSupported", c => c.moreGamesSupported, (c, v) => c.moreGamesSupported = v, c => c.IsMoreGamesSupported, true),
        new("inAppSupported", c => c.inAppSupported, (c, v) => c.inAppSupported = v, c => c.IsInAppSupported, false),
        new("touchSupported", c => c.touchSupported, (c, v) => c.touchSupported = v, c => c.IsTouchSupported, true),
        new("mouseSupported", c => c.mouseSupported, (c, v) => c.mouseSupported = v, c => c.IsMouseSupported, true),
        new("keyboardSupported", c => c.keyboardSupported, (c, v) => c.keyboardSupported = v, c => c.IsKeyboardSupported, true),
        new("supportsPatchDownload", c => c.supportsPatchDownload, (c, v) => c.supportsPatchDownload = v, c => c.IsPatchDownloadSupported, false),
        new("videosSupported", c => c.videosSupported, (c, v) => c.videosSupported = v, c => c.IsVideoSupported, true),
        new("ratingSupported", c => c.ratingSupported, (c, v) => c.ratingSupported = v, c => c.IsRatingSupported, true),
        new("leaderboardsSupported", c => c.leaderboardsSupported, (c, v) => c.leaderboardsSupported = v, c => c.IsLeaderboardSupported, true),
        new("achievementsSupported", c => c.achievementsSupported, (c, v) => c.achievementsSupported = v, c => c.IsAchievementSupported, false),
        new("isShareSupported", c => c.isShareSupported, (c, v) => c.isShareSupported = v, c => c.IsShareSupported, true),
        new("isWebBrowserSupported", c => c.isWebBrowserSupported, (c, v) => c.isWebBrowserSupported = v, c => c.IsWebBrowserSupported, true),
        new("audioSettingSupported", c => c.audioSettingSupported, (c, v) => c.audioSettingSupported = v, c => c.IsAudioSettingSupported, false),
        new("cameraAccessSupported", c => c.cameraAccessSupported, (c, v) => c.cameraAccessSupported = v, c => c.IsCameraAccessSupported, false),
        new("isPushNotificationSupported", c => c.isPushNotificationSupported, null, c => c.IsPushNotificationSupported, false),
    };

    /// <summary>
    /// Pairs each of the 15 rows with a phone and a television, which makes 30 cases.
    /// </summary>
    public static TheoryData<FlagRow, bool> FlagsOnEachDevice()
    {
        var data = new TheoryData<FlagRow, bool>();
        foreach (var row in Flags)
        {
            data.Add(row, false);
            data.Add(row, true);
        }
        return data;
    }

    /// <summary>
    /// Sets the stored fields directly and not through the properties, so a property that then
    /// reads false can only have been turned off by the device rule.
    /// </summary>
    static GameEngineBuildConfiguration AllFlagsOn() => new()
    {
        IsMoreGamesSupported = true, IsInAppSupported = true, IsTouchSupported = true, IsMouseSupported = true,
        IsKeyboardSupported = true, IsPatchDownloadSupported = true, IsVideoSupported = true, IsRatingSupported = true,
        IsLeaderboardSupported = true, IsAchievementSupported = true, IsShareSupported = true, IsWebBrowserSupported = true,
        IsAudioSettingSupported = true, IsCameraAccessSupported = true, IsPushNotificationSupported = true,
    };

    [Theory]
    [MemberData(nameof(FlagsOnEachDevice))]
    public void FlagAnswersItsTelevisionRule(FlagRow flag, bool television)
    {
        using var game = new TestGame(television ? FakeDevice.Television() : new FakeDevice());
        var configuration = AllFlagsOn();

        // With everything stored as on, touchSupported reads true on a phone and false on a
        // television, while inAppSupported reads true on both.
        Assert.Equal(!(television && flag.OffOnTelevision), flag.Read(configuration));

        // A flag without a setter has nothing further to check.
        if (flag.Write == null) return;
        flag.Write(configuration, false);
        Assert.False(flag.Stored(configuration));
        Assert.False(flag.Read(configuration));
        flag.Write(configuration, true);
        // Only the stored value is checked after switching back on, because on a television the
        // property may still read false.
        Assert.True(flag.Stored(configuration));
    }

    [Fact]
    public void TelevisionTestAsksTheSystemOnce()
    {
        var device = new FakeDevice();
        using var game = new TestGame(device);

        var service = GameEngineDevice.Instance!;
        // The count is taken once the service exists; the check that it is above zero shows that
        // the fake really counts questions.
        int asked = device.Questions;
        Assert.True(asked > 0);

        Assert.False(service.IsAndroidTV());
        // Read only for its effect: the touch flag depends on the television test, yet the device
        // must not be asked again.
        _ = AllFlagsOn().touchSupported;
        Assert.Equal(asked, device.Questions);
    }

    /// <summary>
    /// Mode 4 or either of the two features is enough alone, while a touchscreen feature is not. A
    /// failing device is taken for a phone even when its mode is 4.
    /// </summary>
    [Theory]
    [InlineData(4, null, false, true)]
    [InlineData(1, "android.software.leanback", false, true)]
    [InlineData(1, "android.hardware.type.television", false, true)]
    [InlineData(1, "android.hardware.touchscreen", false, false)]
    [InlineData(4, null, true, false)] // a device that cannot answer is no television
    public void TelevisionIsToldByUiModeOrSystemFeature(int uiMode, string? feature, bool fails, bool television)
    {
        var device = new FakeDevice { UiModeType = uiMode, Fails = fails };
        if (feature != null) device.Features.Add(feature);
        using var game = new TestGame(device);

        var service = GameEngineDevice.Instance!;

        Assert.Equal(television, service.IsAndroidTV());
        // A television is still the Android platform; only the two names tell it apart.
        Assert.Equal(GameEngineDevice.Platform.Android, service.platform);
        Assert.Equal(television ? "androidtv" : "android", service.platformName);
        Assert.Equal(television ? "AndroidTV" : "Android", service.platformReadableName);
    }

    [Fact]
    public void AmazonBuildIsNeverATelevision()
    {
        var device = FakeDevice.Television();
        using var game = new TestGame(device);
        // Must come before the service is first used, since the build target decides whether the
        // device is asked at all.
        game.UseBuildSettings("Amazon", new GameEngineBuildConfiguration { configurationName = "Amazon", buildTarget = Target.Amazon });

        var service = GameEngineDevice.Instance!;

        Assert.False(service.IsAndroidTV());
        Assert.Equal("android", service.platformName);
        // The build target settles the answer, so the system is not queried even though the fake
        // device is a television.
        Assert.Equal(0, device.Questions);
    }

    /// <summary>
    /// The device picks one stored flag and one pair of switches. Enable gives true, otherwise
    /// disable gives false, otherwise the stored flag stands. In the seventh row the television
    /// flag is stored as true but tvOff is set, so the result is false.
    /// </summary>
    [Theory]
    //          tv     stored storedTv tvOn   tvOff  on     off    expected
    [InlineData(false, true,  false,   false, false, false, false, true)]
    [InlineData(false, true,  false,   false, false, false, true,  false)]
    [InlineData(false, false, false,   false, false, true,  false, true)]
    [InlineData(false, false, false,   false, false, true,  true,  true)]  // enable wins
    [InlineData(false, true,  false,   false, true,  false, false, true)]  // television switches do not count on a phone
    [InlineData(true,  false, true,    false, false, false, false, true)]
    [InlineData(true,  false, true,    false, true,  false, false, false)]
    [InlineData(true,  false, false,   true,  true,  false, false, true)]  // enable wins
    [InlineData(true,  true,  false,   false, false, true,  false, false)] // phone switches do not count on a television
    public void SocialNetworkRuleFollowsTheTitleDataSwitches(
        bool television, bool stored, bool storedTv, bool tvOn, bool tvOff, bool on, bool off, bool expected)
    {
        using var game = new TestGame(television ? FakeDevice.Television() : new FakeDevice());
        var configuration = new GameEngineBuildConfiguration { IsFacebookSDKSupported = stored, IsFacebookSDK_TVSupported = storedTv };
        var title = new PlayerAccountTitleDataGameConfiguration
        {
            ForceFacebookSDKAndroidTVEnable = tvOn,
            ForceFacebookSDKAndroidTVDisable = tvOff,
            ForceFacebookSDKEnable = on,
            ForceFacebookSDKDisable = off,
        };
        // Assigned after the game is created, because a new TestGame starts with no source.
        GameEngineBuildConfiguration.titleDataGameConfigurationSource = () => title;

        Assert.Equal(expected, configuration.isFacebookSDKSupported);
    }

    [Fact]
    public void SocialNetworkRuleWithoutTitleDataAnswersTheStoredFlag()
    {
        // The source is static, so the block lets one run set it and end before the next begins.
        // The switch set here would turn the feature off if it carried over.
        using (new TestGame())
            GameEngineBuildConfiguration.titleDataGameConfigurationSource =
                () => new PlayerAccountTitleDataGameConfiguration { ForceFacebookSDKDisable = true };

        // A new run starts without the account layer's title data.
        using var game = new TestGame();
        Assert.Null(GameEngineBuildConfiguration.titleDataGameConfigurationSource);
        Assert.True(new GameEngineBuildConfiguration { IsFacebookSDKSupported = true }.isFacebookSDKSupported);

        // A source that returns null counts the same as no source, and the stored flag decides.
        GameEngineBuildConfiguration.titleDataGameConfigurationSource = () => null;
        Assert.True(new GameEngineBuildConfiguration { IsFacebookSDKSupported = true }.isFacebookSDKSupported);
    }

    /// <summary>
    /// The reference width is 1136, so a screen of 2272 gives 1136 / 2272 = 0.5. The height is the
    /// same in both cases.
    /// </summary>
    [Theory]
    [InlineData(1136, 1f)]
    [InlineData(2272, 0.5f)]
    public void ScreenScaleFactorIsTheReferenceWidthOverTheScreenWidth(int width, float expected)
    {
        using var game = new TestGame();
        game.Runtime.Screen.SetSize(width, 640);

        Assert.Equal(expected, GameEngineDevice.Instance!.screenScaleFactor, 5);
    }

    [Fact]
    public void FirstOfTwoSameNamedConfigurationsIsActive()
    {
        using var game = new TestGame();
        var first = new GameEngineBuildConfiguration { configurationName = "Android", gameVersion = "1" };
        var second = new GameEngineBuildConfiguration { configurationName = "Android", gameVersion = "2" };
        // The lower-case entry comes first but is passed over, so names are matched with their
        // case; of the two exact matches the earlier one wins.
        game.UseBuildSettings("Android", new GameEngineBuildConfiguration { configurationName = "android" }, first, second);

        Assert.Same(first, GameEngineBuildSettings.getTemplate!.GetActiveConfiguration());
        Assert.Same(first, GameEngine.buildConfiguration);
    }

    [Fact]
    public void CopyTakesTheEffectiveFlagsAndTheIdentifiersOnly()
    {
        // The copy is made on a television on purpose, so that effective and stored values differ.
        using var game = new TestGame(FakeDevice.Television());
        var from = AllFlagsOn();
        from.configurationName = "Source";
        from.gameVersion = "2.3.4";
        from.titleID = "title";
        from.IsShareSupported = true;
        var to = new GameEngineBuildConfiguration();

        // Reads the source's flags through their properties, so the rule of the current device is
        // fixed into the stored flags of the copy.
        to.Copy(from);

        Assert.Equal("Source", to.configurationName);
        Assert.Equal("2.3.4", to.gameVersion);
        Assert.False(to.IsTouchSupported);   // off on this television
        Assert.True(to.IsInAppSupported);    // copied as stored
        Assert.Equal("", to.titleID);        // not copied
        Assert.False(to.IsShareSupported);   // not copied
    }

    [Fact]
    public void PlatformSpecificStringFallsBackWhenThePlatformValueIsEmpty()
    {
        var holder = new PlatformSpecificString { fallback = "https://example.com/all", iOS = "https://example.com/ios" };
        // The game runs as Android and no Android value is set yet, so the fallback is returned
        // and the iOS value plays no part.
        Assert.Equal("https://example.com/all", holder.get());

        // Writes into the slot of the current platform, which then takes precedence over the
        // fallback.
        holder.set("https://example.com/android");
        Assert.Equal("https://example.com/android", holder.android);
        Assert.Equal("https://example.com/android", holder.get());
    }

    [Fact]
    public void ShippedBuildSettingsHoldTheActivePhoneConfiguration()
    {
        using var game = new TestGame();

        var settings = GameEngineBuildSettings.getTemplate!;
        var active = settings.GetActiveConfiguration()!;

        Assert.Equal("Android", settings.activeConfigurationName);
        Assert.Equal(Target.Android, active.buildTarget);
        Assert.Equal("Steelbay", active.appName);
        Assert.Equal("1.0.0", active.gameVersion);
        // The shipped file must keep this equal to the game version above; a version bump has to
        // update both expectations.
        Assert.Equal("1.0.0", active.gameVersionMultiplayerBase);
        Assert.True(active.touchSupported && active.mouseSupported && active.keyboardSupported && active.inAppSupported);
        Assert.False(active.moreGamesSupported);
        Assert.True(active.HasFriendSupport);
        Assert.Equal("Steelbay", GameSetup.WindowTitle(game.Runtime));
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    [Fact]
    public void EveryKeyOfTheShippedConfigurationsIsAFieldItIsReadInto()
    {
        // The reader skips keys it does not know, so a key left under an old name would be lost quietly.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ShippedContent, GameEngineBuildSettings.ContentFile)),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // GetFields returns public fields only, and the names are compared with their case.
        var known = typeof(GameEngineBuildConfiguration).GetFields().Select(f => f.Name).ToHashSet();
        var keys = file.RootElement.GetProperty("configurations").EnumerateArray().SelectMany(c => c.EnumerateObject()).Select(p => p.Name).ToList();
        // Shows that the list was really filled, as the check below would pass on an empty one.
        Assert.Contains("mediationAppKey", keys);
        Assert.All(keys, key => Assert.Contains(key, known));
    }

    /// <summary>
    /// In order: text cut off in the middle, valid JSON with an unknown build target name, and no
    /// file at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"activeConfigurationName\": \"Android\", \"configurations\": [ { \"configurationName\": ")]
    [InlineData("{ \"activeConfigurationName\": \"Android\", \"configurations\": [ { \"buildTarget\": \"Toaster\" } ] }")]
    [InlineData(null)]
    public void UnreadableBuildSettingsAreReportedNotThrown(string? fileText)
    {
        string content = Path.Combine(Path.GetTempPath(), "steelbay-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        try
        {
            if (fileText != null) File.WriteAllText(Path.Combine(content, GameEngineBuildSettings.ContentFile), fileText);
            // Lives inside the try block, so the game lets go of the folder before it is deleted.
            using var game = new TestGame(contentRoot: content);

            // The title does not depend on the file: with no configuration the same name is still
            // shown.
            Assert.Equal("Steelbay", GameSetup.WindowTitle(game.Runtime));
            Assert.Null(GameEngine.buildConfiguration);
            // Checks the prefix only, as the rest of the message varies with the kind of failure.
            Assert.Contains(game.Lines(LogLevel.Error), l => l.StartsWith("GameEngineBuildSettings: "));
            Assert.Contains("GameEngine: Build error. No configuration active or missing. Built with: ''", game.Lines(LogLevel.Error));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [Fact]
    public void DeviceSimulationRemovesItself()
    {
        using var game = new TestGame();
        // The reference is kept from before the frame, so that the same object can be asked
        // whether it survived.
        var simulation = GameEngineDeviceSimulation.Instance;

        game.Host.RunFrame();

        Assert.False(simulation.IsAlive());
    }
}
