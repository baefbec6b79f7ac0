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
    public void BadFlagsAreRefusedWithAReason(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}
