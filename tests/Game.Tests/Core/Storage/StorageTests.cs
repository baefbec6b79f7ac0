/*
 * Checks how the game's stored data survives runs, version changes and bad files. Each test plays
 * one or more runs against a temporary folder of its own: Run starts a game on that folder, sets
 * the clock and version, notes the build's key and brings the storage up. The tests then act on
 * GameEngineStorage.Instance, and ReadFile opens the written file with the noted key to see what
 * reached the disk. Because the runs of one test share the folder, ending one and starting another
 * stands for closing and reopening the game.
 */
using Steelbay.Common;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class StorageTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests from seeing each other's files. The folder is
    /// handed to TestGame, which does not delete a folder it was given, so Dispose here has to.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "steelbay-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes over it.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Filled by Run and needed by ReadFile, so ReadFile only works after a Run in the same test.
    /// </summary>
    string key = "";

    string StorageFile => Path.Combine(data, "files", GameEngineStorage.FileName);

    /// <summary>
    /// The order matters: constructing the game installs the build configuration that is edited
    /// next, and the clock and version must be in place before Initialize, which stamps dates and
    /// compares versions. The caller disposes the returned game, which ends the run but leaves the
    /// folder for the next one.
    /// </summary>
    TestGame Run(string version = "1.0.0", DateTime? start = null)
    {
        var game = new TestGame(dataDirectory: data);
        GameClock.Set(start ?? new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        GameEngine.buildConfiguration!.gameVersion = version;
        key = GameEngine.buildConfiguration.storageKey;
        GameEngineStorage.Initialize();
        return game;
    }

    /// <summary>
    /// Reads the file apart from the live storage, so a check on the result proves what was saved
    /// and not merely what is in memory. A file that does not load under the key fails the test
    /// here.
    /// </summary>
    GameEnginePropertyList ReadFile(string path)
    {
        var list = new GameEnginePropertyList();
        Assert.True(list.LoadFromFile(path, key));
        return list;
    }

    [Fact]
    public void FirstRunWritesTheInstallFactsEnciphered()
    {
        var start = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        using var game = Run(start: start);

        var storage = GameEngineStorage.Instance!;

        Assert.Equal("gameData.plist", storage.storageFileName);
        Assert.Equal(GameEngineStorage.InstallType.UNKNOWN, storage.appFirstInstallType);
        // With no earlier file the previous version counts as 0.0, so a first run is logged as an
        // upgrade too.
        Assert.Contains("GameEngineStorage: Version upgrade from 0.0 to 1.0.0", game.Lines(LogLevel.Info));
        var file = ReadFile(StorageFile);
        Assert.Equal("1.0.0", file["LastPlayedVersion"]);
        Assert.Equal("UNKNOWN", file["InstallType"]);
        Assert.Equal(start, file.getDate("InstallDate", default).ToUniversalTime());
        Assert.Equal(start, file.getDate("InstallVersionDate", default).ToUniversalTime());
        Assert.Equal(start, storage.installDate.ToUniversalTime());
        // The raw text must not show a key name that the deciphered list is known to hold.
        Assert.DoesNotContain("LastPlayedVersion", File.ReadAllText(StorageFile));
    }

    [Fact]
    public void ANewVersionKeepsTheInstallDateAndPlayTimeAccumulatesAcrossRuns()
    {
        var first = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        using (var game = Run(start: first))
        {
            GameEngineStorage.Instance!.plist.setString("MuteMusic", "kept");
            // The clock jumps 90 seconds, one frame lets the game notice, and the pause makes the
            // storage save. The 1/60 second of the frame is lost in the whole-second count, so the
            // file holds 90.
            game.Clock.Advance(90);
            game.Host.RunFrames(1);
            game.Runtime.NotifyPause(true);
        }
        Assert.Equal(90, ReadFile(StorageFile).getInt("PlayTimeSeconds", 0));

        var second = first.AddDays(3);
        using (var game = Run("1.1.0", second))
        {
            var storage = GameEngineStorage.Instance!;
            Assert.Contains("GameEngineStorage: Version upgrade from 1.0.0 to 1.1.0", game.Lines(LogLevel.Info));
            Assert.Contains("GameEngine: ResetAskToRateApp", game.Lines(LogLevel.Info));
            Assert.Equal(first, storage.installDate.ToUniversalTime());
            // The install date stays with the first run while the version date moves to the
            // second, three days later.
            Assert.Equal(second, storage.installVersionDate.ToUniversalTime());
            Assert.Equal("kept", storage.plist["MuteMusic"]);
            Assert.Equal(90, storage.lastPlayedSeconds);
            // The extra half second keeps the sum of many 1/60 second frames clear of a
            // whole-second boundary: the session counts 30, and 90 from the earlier run plus 30
            // gives 120.
            game.Host.RunSeconds(30.5);
            Assert.Equal(30, storage.playedSecondsSession);
            Assert.Equal(120, storage.playedSeconds);
            game.Runtime.NotifyQuit();
        }
        Assert.Equal(120, ReadFile(StorageFile).getInt("PlayTimeSeconds", 0));

        using (var game = Run("1.1.0", second.AddDays(1)))
        {
            // Same version as the stored one, so no upgrade is logged and the version date stays
            // at the second run, although the clock is a day further on.
            Assert.DoesNotContain(game.Lines(LogLevel.Info), l => l.StartsWith("GameEngineStorage: Version upgrade"));
            Assert.Equal(second, GameEngineStorage.Instance!.installVersionDate.ToUniversalTime());
        }
    }

    [Fact]
    public void ANegativeStoredPlayTimeCountsAsNone()
    {
        // The bad value is saved in one run and read back in the next, because lastPlayedSeconds
        // is about what earlier runs left behind.
        using (Run()) { GameEngineStorage.Instance!.plist.setInt("PlayTimeSeconds", -50); GameEngineStorage.Instance.Save(); }
        using (Run()) Assert.Equal(0, GameEngineStorage.Instance!.lastPlayedSeconds);
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("damaged")]
    [InlineData("plain text")]
    public void AnUnreadableFileIsMovedAsideBeforeAFreshStart(string kind)
    {
        // This first run leaves a real enciphered file behind, which the damaged case cuts short
        // below.
        using (Run()) GameEngineStorage.Instance!.plist.setString("Marker", "old");
        Directory.CreateDirectory(Path.GetDirectoryName(StorageFile)!);
        var other = new GameEnginePropertyList();
        other.setString("LastPlayedVersion", "0.9");
        // Three ways to be unreadable: a well-formed list under another key, the first 40 bytes of
        // the real file, and a list that was never enciphered. The damaged case must read the real
        // file here, before it is overwritten.
        byte[] bytes = kind switch
        {
            "wrong key" => GameEngineCrypt.encrypt(other.SaveToString()!, "FEDCBA9876543210fedcba9876543210")!,
            "damaged" => File.ReadAllBytes(StorageFile).Take(40).ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes(other.SaveToString()!),
        };
        File.WriteAllBytes(StorageFile, bytes);

        using var game = Run(start: new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // The unreadable bytes are kept unchanged beside the storage file, so nothing of the
        // player's data is thrown away.
        Assert.Equal(bytes, File.ReadAllBytes(StorageFile + ".bad"));
        Assert.Contains(game.Lines(LogLevel.Error), l => l.StartsWith("GameEngineStorage: ") && l.Contains("moved to"));
        Assert.Contains("GameEngineStorage: Version upgrade from 0.0 to 1.0.0", game.Lines(LogLevel.Info));
        // The install date is that of the new run in 2025, not the first run's, which shows that
        // nothing was carried over from the unreadable file.
        Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), GameEngineStorage.Instance!.installDate.ToUniversalTime());
        Assert.Equal("1.0.0", ReadFile(StorageFile)["LastPlayedVersion"]);
    }

    /// <summary>
    /// The leftover stands for a run that stopped while saving. It must neither block the next save
    /// nor be taken for real data, and the save that Run triggers must use up the temporary name.
    /// </summary>
    [Fact]
    public void ALeftoverTemporaryFileIsReplacedByTheNextSave()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorageFile)!);
        File.WriteAllText(StorageFile + ".tmp", "half a save");

        using var game = Run();

        Assert.False(File.Exists(StorageFile + ".tmp"));
        Assert.Equal("1.0.0", ReadFile(StorageFile)["LastPlayedVersion"]);
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousFile()
    {
        using var game = Run();
        var storage = GameEngineStorage.Instance!;
        // Taken after Run, whose start-up has already saved, so there is a good file to compare
        // with.
        byte[] before = File.ReadAllBytes(StorageFile);
        // A folder where the temporary file would go makes the write fail half-way.
        Directory.CreateDirectory(StorageFile + ".tmp");
        storage.plist.setString("Lost", "x");

        Assert.False(storage.Save());
        Assert.Equal(before, File.ReadAllBytes(StorageFile));
        Assert.Contains("GameEngineStorage: failed to save " + StorageFile, game.Lines(LogLevel.Error));
        // A failed save loses nothing in memory, so the value is still there for a later attempt.
        Assert.Equal("x", storage.plist["Lost"]);
    }

    [Fact]
    public void ABuildWithoutAUsableKeyKeepsTheStorageInMemory()
    {
        using var game = new TestGame(dataDirectory: data);
        // Run is not used here because it would initialise the storage with the configured key
        // before the test could replace it.
        GameEngine.buildConfiguration!.storageKey = "short";

        var storage = GameEngineStorage.Instance!;

        Assert.Contains(game.Lines(LogLevel.Error), l => l.StartsWith("GameEngineStorage: the build configuration has no storage key"));
        Assert.False(storage.Save());
        Assert.False(File.Exists(StorageFile));
        // The start-up facts are still recorded in the list, even though Save reports false and no
        // file appears.
        Assert.Equal("1.0.0", storage.plist["LastPlayedVersion"]);
    }

    /// <summary>
    /// The rows show how the price flag is read: a boolean true and the text TRUE in capitals mean
    /// free, while an integer 0 and a missing entry mean paid.
    /// </summary>
    [Theory]
    [InlineData("<true/>", "FREE", ":Free")]
    [InlineData("<integer>0</integer>", "PAID", ":Paid")]
    [InlineData("<string>TRUE</string>", "FREE", ":Free")]
    [InlineData(null, "PAID", ":Paid")]
    public void TheInstallTypeIsDecidedByTheFirstGoodDownloadOnly(string? element, string type, string suffix)
    {
        using var game = Run();
        var events = new List<string>();
        DesignEvents.Sent += events.Add;
        var storage = GameEngineStorage.Instance!;
        var config = GameEngineAppConfig.Instance!;

        // For the null row this empty list is the whole download, so the Pricing entry is absent.
        config.appConfig = new GameEnginePropertyList();
        if (element != null)
            Assert.True(config.appConfig.LoadFromString("<plist><dict><key>Pricing</key><dict><key>AppIsFreeOnAppStore</key>" + element + "</dict></dict></plist>"));
        storage.OnAppConfigDownloaded();

        Assert.Equal(type, storage.plist["InstallType"]);
        Assert.Equal(Enum.Parse<GameEngineStorage.InstallType>(type), storage.appFirstInstallType);
        Assert.Contains("App:Install:Version:1.0.0" + suffix, events);

        config.appConfig = new GameEnginePropertyList();
        // The second download says the opposite of the first, so a storage that decided again
        // would change its type and send a second install event.
        config.appConfig.LoadFromString("<plist><dict><key>Pricing</key><dict><key>AppIsFreeOnAppStore</key>" + (type == "FREE" ? "<false/>" : "<true/>") + "</dict></dict></plist>");
        storage.OnAppConfigDownloaded();
        Assert.Equal(type, storage.plist["InstallType"]);
        Assert.Single(events, e => e.StartsWith("App:Install:"));
    }
}
