namespace Steelbay.Engine.Platform;

/// <summary>The desktop as the game sees it: a phone, never a television.</summary>
public sealed class DesktopDeviceSystem : IDeviceSystem
{
    // The mouse acts as one touch, so the desktop has a touch screen; it declares nothing a TV would.
    static readonly HashSet<string> Features = new(StringComparer.Ordinal) { "android.hardware.touchscreen" };

    public DesktopDeviceSystem(string filesDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(filesDirectory);
        FilesDirectory = Path.GetFullPath(filesDirectory);
        Directory.CreateDirectory(FilesDirectory);
    }

    public int CurrentUiModeType => IDeviceSystem.UiModeTypeNormal;

    public bool HasSystemFeature(string name) => name != null && Features.Contains(name);

    public string? FilesDirectory { get; }
}
