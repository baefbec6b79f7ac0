using Steelbay.Engine.Platform;

namespace Steelbay.Game;

/// <summary>
/// What the game knows of the device: the platform it reports (always Android here), whether it is
/// a television, and a few screen facts. Lives on an empty object; there is no template.
/// </summary>
public sealed class GameEngineDevice : GameEngineSingleton<GameEngineDevice>
{
    public enum Platform
    {
        iOS = 0,
        Android = 1,
        Amazon = 2,
        WSA = 3,
        WebGL = 4,
        MacOS = 5,
        XboxOne = 6,
    }

    public Platform platform = Platform.Android;
    public string platformName = "android";
    public string platformReadableName = "Android";
    public bool didCheckAndroidTV;
    public bool isAndroidTV;

    protected override void OnCreate()
    {
        bool tv = IsAndroidTV();
        platform = Platform.Android;
        platformName = tv ? "androidtv" : "android";
        platformReadableName = tv ? "AndroidTV" : "Android";
    }

    /// <summary>Whether the device is a television. Decided once and cached: the answer cannot change in a run.</summary>
    public bool IsAndroidTV()
    {
        if (didCheckAndroidTV) return isAndroidTV;
        didCheckAndroidTV = true;
        isAndroidTV = false;
        if (GameEngine.buildConfiguration?.buildTarget == GameEngineBuildConfiguration.BrightloomBuildTarget.Amazon)
            return isAndroidTV;
        try
        {
            var device = GameObject.Runtime.Platform.Device;
            isAndroidTV = device.CurrentUiModeType == IDeviceSystem.UiModeTypeTelevision;
            if (!isAndroidTV)
                isAndroidTV = device.HasSystemFeature("android.software.leanback")
                    || device.HasSystemFeature("android.hardware.type.television");
        }
        catch (Exception)
        {
            // A device that cannot answer is not taken for a television.
        }
        return isAndroidTV;
    }

    /// <summary>How much larger the 1136-pixel-wide reference screen is than this one.</summary>
    public float screenScaleFactor => 1136f / GameObject.Runtime.Screen.Width;

    public bool HasWebCam() => true;

    public float GetDiagonalSizeInInches()
    {
        var screen = GameObject.Runtime.Screen;
        float w = screen.Width / screen.Dpi, h = screen.Height / screen.Dpi;
        return MathF.Sqrt(w * w + h * h);
    }
}
