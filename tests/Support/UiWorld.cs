using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.UI;

namespace Steelbay.Tests.Support;

/// <summary>A headless runtime with a screen of a chosen size, for building canvases.</summary>
class UiWorld : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "steelbay-ui-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>Runs before the runtime goes: puts back what a test changed outside it.</summary>
    protected virtual void Ending() { }

    public void Dispose()
    {
        Ending();
        Host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
