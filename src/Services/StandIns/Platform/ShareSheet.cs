using Steelbay.Common;

namespace Steelbay.Services.Platform;

/// <summary>
/// The share sheet on the desktop: there is no app to share with, so the text (and the picture, as
/// "shareImage.png") are written to the data folder, the text goes to the clipboard, and it is logged.
/// </summary>
public sealed class ShareSheet
{
    public const string TextFile = "shareText.txt";
    public const string PictureFile = "shareImage.png";

    readonly string folder;
    readonly Action<string> clipboard;

    /// <param name="clipboard">Puts a text on the clipboard; tests pass their own.</param>
    public ShareSheet(string dataFolder, Action<string>? clipboard = null)
    {
        folder = dataFolder;
        this.clipboard = clipboard ?? CopyToWindowClipboard;
    }

    /// <summary>Shares in the order the game hands them over: text, subject, chooser title, picture path (or none).</summary>
    public bool Share(string text, string subject, string chooserTitle, string? picturePath)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, TextFile), (subject ?? "") + Environment.NewLine + (text ?? ""));
            if (picturePath != null)
            {
                string target = Path.GetFullPath(Path.Combine(folder, PictureFile));
                if (Path.GetFullPath(picturePath) != target) File.Copy(picturePath, target, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("ShareSheet: cannot share: " + e.Message);
            return false;
        }
        try { clipboard(text ?? ""); }
        catch (Exception e) { Log.Warning("ShareSheet: the clipboard is not available: " + e.Message); }
        Log.Info("ShareSheet: \"" + chooserTitle + "\": shared \"" + subject + "\"" + (picturePath != null ? " with a picture" : ""));
        return true;
    }

    static void CopyToWindowClipboard(string text)
    {
        // The clipboard belongs to the window; a headless run has none.
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(text);
    }
}
