using Steelbay.Common;

namespace Steelbay.Engine.Platform;

/// <summary>
/// Where the game keeps what it writes (the persistent data folder) and where its shipped data files
/// are read from (the content folder beside the program).
/// </summary>
public sealed class AppPaths
{
    /// <summary>Created by the constructor.</summary>
    public string PersistentDataPath { get; }

    public string ContentRoot { get; }

    public AppPaths(string persistentDataPath, string? contentRoot = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(PersistentDataPath);
        ContentRoot = Path.TrimEndingDirectorySeparator(
            Path.GetFullPath(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "Content")));
    }

    /// <summary>$XDG_DATA_HOME/Steelbay, or ~/.local/share/Steelbay when that is unset.</summary>
    public static string DefaultPersistentDataPath() =>
        DefaultPersistentDataPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPersistentDataPath(string? xdgDataHome, string home)
    {
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, "Steelbay");
        return Path.Combine(home, ".local", "share", "Steelbay");
    }

    /// <summary>
    /// The full path of a data file under the content root. Names use '/' (a '\' is read as one too);
    /// a rooted name, or one whose ".." would lead out of the content root, is refused.
    /// </summary>
    public string ContentPath(string relativeName)
    {
        if (string.IsNullOrWhiteSpace(relativeName))
            throw new ArgumentException("AppPaths: a content name is needed", nameof(relativeName));
        string name = relativeName.Replace('\\', '/');
        if (Path.IsPathRooted(name) || name.Contains('\0'))
            throw new ArgumentException($"AppPaths: content name '{relativeName}' must be relative", nameof(relativeName));

        string full = Path.GetFullPath(Path.Combine(ContentRoot, name));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"AppPaths: content name '{relativeName}' leads out of the content folder", nameof(relativeName));
        return full;
    }

    /// <summary>The file's text (UTF-8 unless it has a byte order mark), or null when it is missing.</summary>
    public string? ReadContentText(string name)
    {
        string path = ContentPath(name);
        return Read(path, File.ReadAllText);
    }

    public byte[]? ReadContentBytes(string name)
    {
        string path = ContentPath(name);
        return Read(path, File.ReadAllBytes);
    }

    static T? Read<T>(string path, Func<string, T> read) where T : class
    {
        if (!File.Exists(path)) return null;
        try { return read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppPaths: cannot read {path}: {e.Message}");
            return null;
        }
    }
}
