using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

/// <summary>Hands a text, or a text and a picture, to the device's share sheet.</summary>
[Template]
public sealed class GameEngineSharing : GameEngineSingleton<GameEngineSharing>
{
    public const string ShareImageFile = "shareImage.png";
    public const string ChooserTitle = "Choose app to share with";

    public bool IsSupported() => true;

    public void ShareText(string subject, string text) => OpenShareSheet(text, subject, ChooserTitle, null);

    /// <summary>Writes the picture to "shareImage.png" in the persistent data folder, then shares it with the text.</summary>
    public void ShareTexture2D(string subject, string text, PixelImage texture)
    {
        string path = Path.Combine(GameObject.Runtime.Platform.Paths.PersistentDataPath, ShareImageFile);
        try
        {
            File.WriteAllBytes(path, ImageCodec.EncodePng(texture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("GameEngineSharing: cannot write " + path + ": " + e.Message);
            return;
        }
        OpenShareSheet(text, subject, ChooserTitle, path);
    }

    /// <summary>The device's share sheet takes, in this order, the text, the subject, the chooser title and the picture path (none for text only).</summary>
    void OpenShareSheet(string text, string subject, string chooserTitle, string? picturePath)
    {
        var runtime = GameObject.Runtime;
        var clipboard = runtime.Input.Clipboard;
        new ShareSheet(runtime.Platform.Paths.PersistentDataPath, clipboard.SetText).Share(text, subject, chooserTitle, picturePath);
    }
}
