using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.UI;

/// <summary>
/// A headless runtime with a screen of a chosen size for interface tests; puts the shared UI
/// seams (input, safe rectangle, sprite loads) back when it ends.
/// </summary>
sealed class UiWorld : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "steelbay-gameui-" + Guid.NewGuid().ToString("N"));

    public UiWorld(int width = 1136, int height = 640)
    {
        Directory.CreateDirectory(folder);
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = folder });
        Runtime.Screen.SetSize(width, height);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>An overlay canvas without a scaler: one unit per pixel.</summary>
    public static UiNode PixelCanvas(string name = "Canvas")
    {
        var n = new UiNode(name);
        n.With<UiCanvas>();
        return n;
    }

    public void Dispose()
    {
        GameUiInput.Reset();
        GameEngineSafeArea.ScreenSafeRect = null;
        GameEngineSprites.StartLoad = GameEngineSprites.LoadInBackground;
        Host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
