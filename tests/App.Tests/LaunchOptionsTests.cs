namespace Steelbay.App.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void OwnFlagsAreTakenAndTheRestPassesThroughInOrder()
    {
        Assert.True(LaunchOptions.TryParse(new[] { "AutoPlay", "--frames", "30", "ClientBot2", "--screenshot", "a.png" }, out var o, out _));
        Assert.Equal(30, o.Frames);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.False(o.Headless);
        Assert.Equal(new[] { "AutoPlay", "ClientBot2" }, o.GameArguments);
        Assert.Null(o.Server);
        Assert.Null(o.Scene);
        Assert.True(LaunchOptions.TryParse(new[] { "--scene", "Balance", "AutoPlay" }, out o, out _));
        Assert.Equal("Balance", o.Scene);
        Assert.Equal(new[] { "AutoPlay" }, o.GameArguments);
        Assert.Null(o.WindowSize);
        Assert.True(LaunchOptions.TryParse(new[] { "--window", "1280x720", "--fullscreen" }, out o, out _));
        Assert.Equal((1280, 720), o.WindowSize);
        Assert.True(o.Fullscreen);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7350", "http://127.0.0.1:7350/")]
    [InlineData("https://play.example.com/", "https://play.example.com/")]
    public void TheServerFlagTakesTheBackendAddress(string given, string expected)
    {
        Assert.True(LaunchOptions.TryParse(new[] { "--server", given, "AutoPlay" }, out var o, out var error), error);
        Assert.Equal(new Uri(expected), o.Server);
        Assert.Equal(new[] { "AutoPlay" }, o.GameArguments);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--server")]
    [InlineData("--server", "127.0.0.1:7350")]
    [InlineData("--server", "ftp://127.0.0.1:7350")]
    [InlineData("--server", "http://127.0.0.1:7350/backend/")]
    [InlineData("--server", "http://pilot:secret@127.0.0.1:7350")]
    [InlineData("--window")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x")]
    [InlineData("--window", "-1280x720")]
    [InlineData("--window", "320x200")]
    [InlineData("--window", "99999x720")]
    [InlineData("--headless", "--window", "1280x720")]
    [InlineData("--headless", "--fullscreen")]
    public void BadFlagsAreRefusedWithAReason(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}
