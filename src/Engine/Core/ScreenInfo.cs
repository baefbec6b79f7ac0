namespace Steelbay.Engine.Core;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The screen as the host reports it: size in pixels, orientation, density and the sleep timeout.</summary>
public sealed class ScreenInfo
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; private set; } = 1136;
    public int Height { get; private set; } = 640;
    public float Dpi { get; set; } = 96f;

    /// <summary>Portrait when taller than wide.</summary>
    public ScreenOrientation Orientation => Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary><see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds; desktops ignore it.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Set by the host when the window size changes (tests set it to simulate a rotation).</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
