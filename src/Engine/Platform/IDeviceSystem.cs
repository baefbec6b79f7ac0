namespace Steelbay.Engine.Platform;

/// <summary>
/// What the game asks the Android system about the device. The desktop answers as a phone; tests
/// substitute their own device.
/// </summary>
public interface IDeviceSystem
{
    /// <summary>Android's UI mode type for an ordinary device.</summary>
    const int UiModeTypeNormal = 1;

    /// <summary>Android's UI mode type for a television.</summary>
    const int UiModeTypeTelevision = 4;

    int CurrentUiModeType { get; }

    /// <summary>Whether the system declares a feature, e.g. "android.software.leanback".</summary>
    bool HasSystemFeature(string name);

    /// <summary>The application's private files folder.</summary>
    string? FilesDirectory { get; }
}
