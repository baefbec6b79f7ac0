namespace Steelbay.Services;

/// <summary>Files no one but the user may read: the device id, signing keys, pending purchases.</summary>
static class UserOnlyFile
{
    const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a whole file through a temporary one that is the user's alone before the text goes in.</summary>
    public static void Write(string path, string text)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        using (var writer = new StreamWriter(new FileStream(temp, options)))
        {
            // A temporary file an earlier run left behind keeps its old rights: they are set again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UserOnly);
            writer.Write(text);
        }
        File.Move(temp, path, overwrite: true);
    }
}
