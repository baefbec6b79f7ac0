using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The application's small persistent values in one property list, kept enciphered in
/// "gameData.plist" in the private files folder, with the install, version and play-time facts.
/// It holds preferences and caches only: nothing read from it is trusted as a balance, a token
/// or a password.
/// </summary>
[Template]
public sealed class GameEngineStorage : GameEngineSingleton<GameEngineStorage>
{
    public enum InstallType
    {
        UNKNOWN = 0,
        FREE = 1,
        PAID = 2,
    }

    public const string FileName = "gameData.plist";
    /// <summary>An unreadable storage file is moved to this name beside it before a fresh start.</summary>
    public const string BadFileSuffix = ".bad";

    public string storageFileName = "";
    public GameEnginePropertyList plist = new();
    public InstallType appFirstInstallType = InstallType.UNKNOWN;
    public DateTime installDate;
    public DateTime installVersionDate;
    public DateTime startDate;
    public int lastPlayedSeconds;

    /// <summary>The key of the active build; null (logged once) when the build has no usable key.</summary>
    string? key;

    protected override void OnCreate()
    {
        storageFileName = FileName;
        plist = new GameEnginePropertyList();
        key = StorageKey();
        if (key != null) Load();

        string gameVersion = GameEngine.buildConfiguration?.gameVersion ?? "0.0.0";
        string lastVersion = plist.getString("LastPlayedVersion", "");
        DateTime now = GameClock.Now;
        if (string.IsNullOrEmpty(lastVersion))
        {
            lastVersion = plist.setString("LastPlayedVersion", "0.0");
            plist.setDate("InstallDate", now);
            plist.setString("InstallType", nameof(InstallType.UNKNOWN));
            appFirstInstallType = InstallType.UNKNOWN;
        }
        else
        {
            appFirstInstallType = ParseInstallType(plist.getString("InstallType", ""));
        }

        if (gameVersion != lastVersion)
        {
            Log.Info("GameEngineStorage: Version upgrade from " + lastVersion + " to " + gameVersion);
            plist.setString("LastPlayedVersion", gameVersion);
            plist.setDate("InstallVersionDate", now);
            GameEngine.ResetAskToRateApp();
        }
        if (!plist.ContainsKey("InstallDate")) plist.setDate("InstallDate", now);
        if (!plist.ContainsKey("InstallVersionDate")) plist.setDate("InstallVersionDate", now);

        installVersionDate = ReadDate("InstallVersionDate");
        installDate = ReadDate("InstallDate");
        startDate = now;
        lastPlayedSeconds = Math.Max(0, ReadInt("PlayTimeSeconds"));
        Save();
    }

    static string? StorageKey()
    {
        string? value = GameEngine.buildConfiguration?.storageKey;
        if (value is { Length: 32 } && value.All(c => c >= 0x20 && c < 0x7F)) return value;
        Log.Error("GameEngineStorage: the build configuration has no storage key of 32 printable characters; the storage is kept in memory only");
        return null;
    }

    /// <summary>
    /// Reads the file. One that exists but does not read (another key, damaged) is moved aside as
    /// "gameData.plist.bad" before the fresh start, so the next save cannot destroy it unseen.
    /// </summary>
    void Load()
    {
        string path = GetAbsoluteExistingStoragePath(storageFileName);
        if (!File.Exists(path)) return;
        if (plist.LoadFromFile(path, key)) return;

        plist = new GameEnginePropertyList();
        string aside = path + BadFileSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error("GameEngineStorage: " + path + " cannot be read; it was moved to " + aside + " and the storage starts afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameEngineStorage: " + path + " cannot be read and cannot be moved aside (" + e.Message + "); the storage starts afresh");
        }
    }

    static InstallType ParseInstallType(string text) => text switch
    {
        "FREE" => InstallType.FREE,
        "PAID" => InstallType.PAID,
        _ => InstallType.UNKNOWN,
    };

    // The storage's own keys are read defensively: a file from another tool may hold other kinds.
    DateTime ReadDate(string name)
    {
        try { return plist.getDate(name, DateTime.MinValue); }
        catch (Exception e) when (e is InvalidCastException or FormatException) { return DateTime.MinValue; }
    }

    int ReadInt(string name)
    {
        try { return plist.getInt(name, 0); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return 0; }
    }

    /// <summary>Play time stored at the start of this run plus the whole seconds of this run.</summary>
    public int playedSeconds => lastPlayedSeconds + playedSecondsSession;

    /// <summary>Whole seconds since this run's storage was created.</summary>
    public int playedSecondsSession => (int)Math.Max(0, (GameClock.Now - startDate).TotalSeconds);

    /// <summary>Writes the list, enciphered, to the internal storage path. False when nothing reached the disk.</summary>
    public bool Save()
    {
        if (key == null) return false;
        return plist.SaveToFile(GetInternalStoragePath(storageFileName), key);
    }

    public bool Save(bool setPlayTime)
    {
        if (setPlayTime) plist.setInt("PlayTimeSeconds", playedSeconds);
        return Save();
    }

    /// <summary>After each good app-configuration download: decides the install type once.</summary>
    public void OnAppConfigDownloaded()
    {
        string stored = plist.getString("InstallType", "");
        if (stored.Length > 0 && stored != nameof(InstallType.UNKNOWN)) return;

        bool free = ToBool(GameEngineAppConfig.Instance?.appConfig.GetValueForPath("Pricing/AppIsFreeOnAppStore", null));
        string gameVersion = GameEngine.buildConfiguration?.gameVersion ?? "";
        appFirstInstallType = free ? InstallType.FREE : InstallType.PAID;
        plist.setString("InstallType", appFirstInstallType.ToString());
        Log.Info(free ? "GameEngineStorage: mark game as FREE install" : "GameEngineStorage: mark game as PAID install");
        DesignEvents.Send("App:Install:Version:" + gameVersion + (free ? ":Free" : ":Paid"));
    }

    /// <summary>A boolean as it is, a number when non-zero, the texts "true"/"false" in any case; anything else is false.</summary>
    static bool ToBool(object? value)
    {
        switch (value)
        {
            case null: return false;
            case bool b: return b;
            case string s: return bool.TryParse(s.Trim(), out bool parsed) && parsed;
            case IConvertible c:
                try { return Convert.ToBoolean(c, System.Globalization.CultureInfo.InvariantCulture); }
                catch (Exception e) when (e is InvalidCastException or FormatException) { return false; }
            default: return false;
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save(true);
    }

    // Replaces the base quit handler: the storage stays reachable while the application quits.
    protected override void OnAppQuit() => Save(true);

    // ---- where files live ------------------------------------------------------------------

    static string ApplicationId => GameEngine.buildConfiguration?.bundleID ?? "";

    static string PersistentDataPath => Steelbay.Engine.Core.Runtime.Current.Platform.Paths.PersistentDataPath;

    /// <summary>
    /// The application's private files folder joined with the name. When the system names no
    /// folder, the Android default is used only where it exists (a desktop has none), else the
    /// persistent data folder.
    /// </summary>
    public static string GetInternalStoragePath(string fileName)
    {
        try
        {
            string? folder = Steelbay.Engine.Core.Runtime.Current.Platform.Device.FilesDirectory;
            if (!string.IsNullOrEmpty(folder)) return Path.Combine(Path.GetFullPath(folder), fileName);
            string androidFolder = "/data/data/" + ApplicationId + "/files/";
            if (ApplicationId.Length > 0 && Directory.Exists(androidFolder)) return androidFolder + fileName;
            return Path.Combine(PersistentDataPath, fileName);
        }
        catch (Exception e)
        {
            Log.Error("GameEngineStorage: " + e.Message);
            return Path.Combine(PersistentDataPath, fileName);
        }
    }

    public static string GetAbsoluteStoragePath(string fileName) => GetInternalStoragePath(fileName);

    /// <summary>For loading: the first place the file exists, older places included; else the internal path.</summary>
    public static string GetAbsoluteExistingStoragePath(string fileName)
    {
        string internalPath = GetInternalStoragePath(fileName);
        try
        {
            string[] candidates =
            {
                internalPath,
                "/data/data/" + ApplicationId + "/files/" + fileName,
                "/data/data/" + ApplicationId + "/" + fileName,
                PersistentDataPath + "/" + fileName,
            };
            foreach (string candidate in candidates)
                if (File.Exists(candidate)) return candidate;
        }
        catch (Exception)
        {
            // A place that cannot be checked is no place to load from.
        }
        return internalPath;
    }

    /// <summary>
    /// Writes the bytes to "path.tmp" and then puts that file in the place of the old one, so a
    /// crash mid-write leaves either the old file or the new one, never half of one.
    /// </summary>
    public static bool WriteToFileAtomically(string path, byte[] data)
    {
        string tmp = path + ".tmp";
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        FileStream? stream = null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(data, 0, data.Length);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            stream = null;
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            Log.Error("GameEngineStorage: failed to save " + path);
            return false;
        }
    }
}
