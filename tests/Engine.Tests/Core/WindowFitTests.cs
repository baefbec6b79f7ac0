using Steelbay.Engine.Hosting;

namespace Steelbay.Engine.Tests.Core;

public class WindowFitTests
{
    [Theory]
    // No size asked: the largest usual size inside nine tenths of the desktop.
    [InlineData(0, 0, 2560, 1440, 1920, 1080)]
    [InlineData(0, 0, 1920, 1080, 1600, 900)]
    [InlineData(0, 0, 1366, 768, 1136, 640)]
    [InlineData(0, 0, 1024, 600, 921, 519)]
    // Asked: kept while the desktop holds it, else shrunk to fit at its own shape.
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(2560, 1440, 1920, 1080, 1728, 972)]
    [InlineData(1280, 720, 800, 600, 720, 405)]
    // The desktop unknown: what was asked, or the reference size.
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(0, 0, 0, 0, 1136, 640)]
    public void The_window_fits_the_desktop(int w, int h, int monitorW, int monitorH, int expectW, int expectH)
    {
        (int, int)? requested = w > 0 ? (w, h) : null;
        Assert.Equal((expectW, expectH), WindowFit.Size(requested, monitorW, monitorH));
    }
}
