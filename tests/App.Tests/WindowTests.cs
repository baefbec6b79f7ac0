/*
 * Runs the built program as a separate process and judges it by its exit code, its printed output
 * and the screenshot it writes. The tests share one pattern: make a temporary folder, pass it to
 * RunProgram as working and data folder, check the result, and delete the folder in a finally
 * block. Tests that need a window open an XvfbDisplay first and pass on its name; the one without
 * a display passes null.
 */
using System.Diagnostics;
using Steelbay.Engine.Platform;
using Steelbay.Common;

namespace Steelbay.App.Tests;

// Starts the real program in a window under Xvfb and looks at what it drew. Not beside the other
// window tests: a display server stopping as another starts can take the new one's socket with it.
[Collection(InProcessWindow.Collection)]
public class WindowTests
{
    /// <summary>
    /// The frame count picks the scene: after 2 frames the splash screen is still up, after 400 the
    /// menu has been loaded.
    /// </summary>
    [Theory]
    [InlineData(2, "SplashScreen")]
    [InlineData(400, "Menu")]
    public void TheProgramDrawsTheSceneItReached(int frames, string scene)
    {
        using var display = XvfbDisplay.Open();
        var dir = TempDir();
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            var (exit, output) = RunProgram(display.Name, dir, "--frames", frames.ToString(), "--screenshot", shot);

            // Assert.True with a message is used here so that a failure shows the program's own
            // output.
            Assert.True(exit == 0, "the program failed (exit " + exit + "):\n" + output);
            Assert.Contains("in scene " + scene, output);
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            Assert.NotNull(image);
            Assert.Equal((1136, 640), (image!.Width, image.Height));
            Assert.True(CountPixelsUnlikeTheCorner(image) > 300, "the screenshot is blank");
        }
        finally { DeleteDir(dir); }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndHowToRunHeadless()
    {
        var dir = TempDir();
        try
        {
            var (exit, output) = RunProgram(null, dir, "--frames", "2");
            Assert.True(exit == 2, "exit " + exit + ":\n" + output);
            Assert.Contains("DISPLAY is not set", output);
            Assert.Contains("--headless", output);
            Assert.Contains("xvfb-run", output);
        }
        finally { DeleteDir(dir); }
    }

    // Where a screenshot cannot go: under a plain file, or onto a folder of that name.
    [Theory]
    [InlineData("a-file/frame.png", "its folder cannot be made")]
    [InlineData("a-folder", "it is a folder")]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithTheReason(string target, string reason)
    {
        using var display = XvfbDisplay.Open();
        var dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "a-file"), "");
            Directory.CreateDirectory(Path.Combine(dir, "a-folder"));
            var (exit, output) = RunProgram(display.Name, dir, "--frames", "2", "--screenshot", Path.Combine(dir, target));
            Assert.True(exit == 1, "exit " + exit + ":\n" + output);
            Assert.Contains("could not write the screenshot", output);
            Assert.Contains(reason, output);
        }
        finally { DeleteDir(dir); }
    }

    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "steelbay-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// An IOException is swallowed, so that a file still in use does not turn a finished test into
    /// a failure.
    /// </summary>
    static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differ from the top left pixel by more than 48 in
    /// sum; alpha is ignored. Against a corner of (0, 0, 0), a pixel of (16, 16, 16) sums to 48 and
    /// does not count, while (17, 16, 16) does. A picture of one flat colour gives 0.
    /// </summary>
    static int CountPixelsUnlikeTheCorner(PixelImage image)
    {
        var px = image.Rgba;
        int differing = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int d = Math.Abs(px[i] - px[0]) + Math.Abs(px[i + 1] - px[1]) + Math.Abs(px[i + 2] - px[2]);
            if (d > 48) differing++;
        }
        return differing;
    }

    /// <summary>Runs the program on a display, or with none when it is null.</summary>
    static (int exit, string output) RunProgram(string? display, string dataDir, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Steelbay.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else
        {
            // The child inherits this process's environment, so a display set there must be taken
            // out or the program could still open a window.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.Environment["STEELBAY_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; if one were left unread, its pipe could
        // fill up and block the program until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // Killing the whole tree also closes the pipes held by child processes, so the two
            // reads can end and their text goes into the failure message.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
