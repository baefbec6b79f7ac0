/*
 * Sends real X events to a window opened in the test process and checks what the engine makes of
 * them: clicks on a UI button, the Escape key and the close request. XInputSender puts the events
 * on the server, and host frames then poll them, so input must be sent before the frames that
 * should see it. The pointer has to be over the window first, which PointAtTheWindow sees to.
 */
using Raylib_cs;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Engine.UI.Selectables;
using Color = Steelbay.Engine.Core.Color;

namespace Steelbay.App.Tests;

// Input sent to the X server the way devices send it, read back through the window host.
[Collection(InProcessWindow.Collection)]
public class WindowInputTests
{
    [Fact]
    public void ClicksWhosePressAndReleaseReachOnePollEachClickAButton()
    {
        using var window = new InProcessWindow("clicks", ownDisplay: true);
        var host = window.Host;
        new GameObject("Events").AddComponent<UiEventSystem>();
        var node = Ui.Picture("Button", Color.White).Stretch().With<UiButton>();
        Ui.Canvas("Screen").Add(node);
        int clicks = 0;
        node.Get<UiButton>().Clicked += () => clicks++;

        using var user = new XInputSender(window.DisplayName);
        PointAtTheWindow(user, host);
        for (int i = 0; i < 5; i++)
        {
            user.QuickClick();
            host.RunFrame();
        }
        // Spare frames let clicks still waiting be delivered, and would also show a click counted
        // twice.
        for (int i = 0; i < 12; i++) host.RunFrame();

        Assert.Equal(5, clicks);
    }

    [Fact]
    public void EscapeReachesTheGameAndTheCloseRequestEndsTheRun()
    {
        using var window = new InProcessWindow("escape", ownDisplay: true);
        var host = window.Host;
        var keys = new GameObject("Keys").AddComponent<EscapeCount>();
        using var user = new XInputSender(window.DisplayName);
        PointAtTheWindow(user, host);

        // Held over a few frames, as a person presses it; the host's own loop watches for the close.
        user.Escape(down: true);
        // All three frames must run: raylib by default takes Escape as its exit key, which would
        // cut the run short.
        Assert.Equal(3, FramesRun(host, 3));
        user.Escape(down: false);
        Assert.Equal(3, FramesRun(host, 3));
        // Three frames held and three released give one count, because WentDown tells of the press
        // and not of the holding.
        Assert.Equal(1, keys.Count);

        // The title must equal the name given to InProcessWindow above, as the sender finds the
        // window by it.
        user.RequestClose("escape");
        Assert.InRange(FramesRun(host, 50), 0, 2);
    }

    sealed class EscapeCount : Component
    {
        public int Count;
        protected override void OnUpdate()
        {
            if (GameObject.Runtime.Input.Keyboard.WentDown(Key.Escape)) Count++;
        }
    }

    /// <summary>
    /// Counts frames by the clock, since Run can end before its limit.
    /// </summary>
    static long FramesRun(Steelbay.Engine.Hosting.RaylibHost host, int limit)
    {
        long before = host.Runtime.Clock.FrameCount;
        host.Run(maxFrames: limit);
        return host.Runtime.Clock.FrameCount - before;
    }

    // Without a window manager the keys go to the window under the pointer.
    static void PointAtTheWindow(XInputSender user, Steelbay.Engine.Hosting.RaylibHost host)
    {
        var at = Raylib.GetWindowPosition();
        user.MoveTo((int)at.X + host.Runtime.Screen.Width / 2, (int)at.Y + host.Runtime.Screen.Height / 2);
        for (int i = 0; i < 3; i++) host.RunFrame();
    }
}
