/*
 * Checks how the push service obtains a device token and hands it to the backend, and what is left
 * where push is not supported. Setup builds the account game and the two notification plugins and
 * gives them to the service, after which a test asks to register and runs frames so that the
 * answer can arrive. The tokens sent are then read from the recorded backend requests. Each test
 * disposes the game and the local notifications that Setup returns.
 */
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Platform;

namespace Steelbay.Game.Tests;

public class PushNotificationTests
{
    /// <summary>
    /// A fixed start makes due times exact: 60 seconds later is 12:01:00.
    /// </summary>
    static readonly DateTimeOffset Start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    static (AccountGame Game, PushMessaging Push, LocalNotifications Local) Setup(bool pushSupported)
    {
        var g = new AccountGame(pushSupported: pushSupported);
        g.StandardScripts();
        var push = new PushMessaging(g.Game.DataDirectory, g.Game.Runtime.MainThread);
        var time = new ManualTimeProvider();
        // The manual clock begins at a time of its own, so it is moved by the difference to stand
        // exactly at Start.
        time.Advance(Start - time.GetUtcNow());
        var local = new LocalNotifications(time, (_, _) => { });
        GameEnginePushNotification.UsePlugins(push, local);
        return (g, push, local);
    }

    /// <summary>
    /// Keeps repeats, so the list's length tells how often a token was sent and not only which.
    /// </summary>
    static List<string> TokensSent(AccountGame g) =>
        g.Transport.Bodies("RegisterPushToken").Select(b => b.GetProperty("Token").GetString()!).ToList();

    [Fact]
    public void TheTokenReachesTheBackendWithEveryLogin()
    {
        var (g, _, local) = Setup(pushSupported: true);
        using (g) using (local)
        {
            var service = GameEnginePushNotification.Instance!;
            // The token update is a repeated call looked up by method name, and it is there only
            // if push is supported; the test without push expects the opposite.
            Assert.True(service.IsInvoking(GameEnginePushNotification.UpdateDeviceTokenMethod));
            // Registered before any login: the token is known, the backend cannot take it yet.
            service.RegisterPushNotifications();
            g.RunUntil(() => service.token != null);
            Assert.Empty(TokensSent(g));
            Assert.Equal("Steelbay", service.keyDefaults["title"]);
            Assert.Equal("gcm.notification.title", service.keyAlternates["title"]);

            // The token does not change between the two logins, yet it is sent at both, because
            // each login has to link it to the account again.
            Assert.Null(g.DeviceLogin().Error);
            Assert.Null(g.DeviceLogin().Error);

            Assert.Equal(new[] { service.token, service.token }, TokensSent(g));
            Assert.All(g.Transport.Bodies("RegisterPushToken"), b => Assert.Equal("Android", b.GetProperty("Platform").GetString()));
            Assert.True(service.ArePushNotificationEnabled());
            // With a token known, asking again does nothing.
            service.RegisterPushNotifications();
            g.RunFrames(2);
            Assert.Equal(2, TokensSent(g).Count);
        }
    }

    [Fact]
    public void AskingTwiceSetsThePluginUpOnceAndAFailureLetsTheNextAskRegisterAgain()
    {
        var (g, push, local) = Setup(pushSupported: true);
        using (g) using (local)
        {
            Assert.Null(g.DeviceLogin().Error);
            var service = GameEnginePushNotification.Instance!;
            // Affects one registration only, so the asks further down succeed without a reset.
            push.FailNextRegistration = "no network";
            service.RegisterPushNotifications();
            g.RunFrames(2);
            Assert.Null(service.token);
            Assert.Contains(g.Lines(LogLevel.Info), l => l == "GameEnginePushNotification: Failed to register for push notification with no network");

            // Two asks before any answer: two registrations, each heard by one handler.
            service.RegisterPushNotifications();
            service.RegisterPushNotifications();
            g.RunFrames(2);
            Assert.NotNull(service.token);
            // One token per successful registration. Were a handler added at each ask, every
            // answer would be heard several times and more than two would be sent.
            Assert.Equal(2, TokensSent(g).Count);
        }
    }

    [Fact]
    public void WithoutPushOnlyLocalNotificationsWork()
    {
        var (g, _, local) = Setup(pushSupported: false);
        using (g) using (local)
        {
            Assert.Null(g.DeviceLogin().Error);
            var service = GameEnginePushNotification.Instance!;
            Assert.False(service.IsInvoking(GameEnginePushNotification.UpdateDeviceTokenMethod));
            service.RegisterPushNotifications();
            // Set by hand so that relinking has something to send. That nothing goes out then
            // proves the missing push support stops it, not a missing token.
            service.token = "given";
            service.RelinkPlayerAccount();
            g.RunFrames(2);
            Assert.False(service.pushNotificationsEnabled);
            Assert.Empty(TokensSent(g));

            service.ScheduleLocalNotification(600, "First", "one");
            service.ScheduleLocalNotification(60, "Second", "two");
            // Scheduling replaces the notification still waiting, so only the second is left, due
            // 60 seconds after Start.
            var pending = Assert.Single(local.Pending);
            Assert.Equal(("Second", "two", Start.AddSeconds(60)), (pending.Title, pending.Text, pending.Due));
            service.CancelLocalPushNotifications();
            // Cancelling again with nothing waiting must do no harm.
            service.CancelLocalPushNotifications();
            Assert.Empty(local.Pending);
        }
    }

    [Fact]
    public void APushToAnotherPlayerGoesThroughItsScriptAndItsOutcomeIsIgnored()
    {
        var (g, _, local) = Setup(pushSupported: true);
        using (g) using (local)
        {
            Assert.Null(g.DeviceLogin().Error);
            // The player id does not exist, so only the script's arguments are checked.
            GameEnginePushNotification.Instance!.SendPushNotification("nobody-there", "Fight me");
            g.RunFrames(3);
            var sent = Assert.Single(g.ScriptArguments("SendPushNotification"));
            Assert.Equal("nobody-there", sent.GetProperty("OtherPlayerID").GetString());
            Assert.Equal("Fight me", sent.GetProperty("Message").GetString());
        }
    }
}
