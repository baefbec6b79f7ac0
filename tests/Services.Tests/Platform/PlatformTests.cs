/*
 * Exercises the platform services against a headless engine host: device id, social and games
 * sign-in, review prompt, local notifications, toasts, sharing and push registration. Each test
 * builds the service it needs over a shared temporary directory, host and manual clock, then
 * drives it by scripted answers or by clicks on the real dialog. Dialogs, toasts and push
 * callbacks need host frames to progress, while expiry and due times move only with the manual
 * clock. RowCentre and Click turn a dialog row into a pointer press and release.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Platform;
using Steelbay.Services.Backend;

namespace Steelbay.Services.Tests.Platform;

/// <summary>
/// xUnit builds a new instance for each test, so the directory, host and clock below are not shared
/// between tests, and identities or settings kept by one cannot reach another.
/// </summary>
public sealed class PlatformTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "steelbay-platform-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly ManualTimeProvider time = new();
    readonly Uri files = new("http://files.test/");
    const string Secret = "platform-test-secret";

    public PlatformTests() => host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = data });

    public void Dispose()
    {
        // The host goes first because the directory is its persistent data path. A failed delete
        // of temporary files must not fail the test; a directory that is already gone also ends up
        // in this catch.
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_device_id_is_random_kept_and_readable_by_the_user_only()
    {
        string id = DeviceFacts.SecureDeviceId(data);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The second call must read back what the first one stored; a freshly drawn id would
        // differ.
        Assert.Equal(id, DeviceFacts.SecureDeviceId(data));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "device.id")));
        // A damaged file is replaced, not trusted.
        File.WriteAllText(Path.Combine(data, "device.id"), "../../etc");
        Assert.Matches("^[0-9a-f]{32}$", DeviceFacts.SecureDeviceId(data));
        // The id belongs to the directory, not to the machine: another path gets its own.
        Assert.NotEqual(id, DeviceFacts.SecureDeviceId(Path.Combine(data, "other")));
        Assert.True(DeviceFacts.ProcessorCount >= 1);
        Assert.NotEmpty(DeviceFacts.DeviceModel);
        Assert.NotEmpty(DeviceFacts.OperatingSystem);
    }

    [Fact]
    public void A_social_network_token_is_verified_by_the_backend_and_a_forged_one_refused()
    {
        // Answering with the count of offered identities points one past the last kept one, which
        // makes a new identity. With none kept that is index 0; with one kept it is index 1, the
        // place the dialog gives to its new-identity row.
        var social = new SocialNetworkStandIn(data, Secret, files, time) { ScriptedAnswer = offered => offered.Count };
        social.Initialize();
        SocialLoginResult? result = null;
        social.LogIn(["public_profile"], r => result = r);
        // No frame has run since LogIn, so a scripted answer must call back before LogIn returns.
        Assert.NotNull(result!.AccessToken);

        var verifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, Secret);
        // The verifier shares only the source and the secret with the network object, so the id
        // and name it returns come out of the token itself.
        var who = verifier.Verify(result.AccessToken!, time.GetUtcNow());
        Assert.Equal(social.User!.Id, who!.Subject);
        Assert.Equal(social.User.Name, who.FullName);

        // Signed under another key, meant for the other service, edited, or a bare id: all refused.
        string forged = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, "guessed").Sign(social.User.Id, null, time.GetUtcNow().AddHours(1));
        Assert.Null(verifier.Verify(forged, time.GetUtcNow()));
        // Same secret, other source: the source has to take part in the check, or a token for one
        // service would open the other.
        Assert.Null(new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, Secret).Verify(result.AccessToken!, time.GetUtcNow()));
        Assert.Null(verifier.Verify(result.AccessToken![..^2] + "xx", time.GetUtcNow()));
        Assert.Null(verifier.Verify(social.User.Id, time.GetUtcNow()));
        // The clock has not moved since the login, so this is the exact instant of expiry, and the
        // token is already refused there.
        Assert.Null(verifier.Verify(result.AccessToken!, time.GetUtcNow() + SocialNetworkStandIn.TokenLifetime));

        Assert.Equal("http://files.test/avatars/" + social.User.Id + ".png", social.ProfilePictureUrl(social.User.Id));
        social.LogOut();
        Assert.False(social.IsLoggedIn);
    }

    [Fact]
    public void The_social_dialog_offers_the_kept_identities_and_answers_a_click_or_a_cancel()
    {
        // This first run exists only to leave one identity in the data directory for the second
        // instance to find.
        var first = new SocialNetworkStandIn(data, Secret, files, time) { ScriptedAnswer = o => o.Count };
        first.Initialize();
        first.LogIn(["public_profile"], _ => { });
        string kept = first.User!.Id;

        // A later run offers the same identity in its dialog.
        var social = new SocialNetworkStandIn(data, Secret, files, time);
        social.Initialize();
        var results = new List<SocialLoginResult>();
        // Without a scripted answer the login opens a dialog, and the result waits for a click or
        // a cancel.
        social.LogIn(["public_profile"], results.Add);
        host.RunFrames(2);
        var dialog = host.Runtime.FindComponent<ChoiceDialog>()!;
        Assert.Equal([first.User.Name.ToUpperInvariant(), SocialNetworkStandIn.NewIdentityChoice], dialog.Choices);

        // Row 0 is the kept identity, so the click must give back the id of the first run instead
        // of a new one.
        Click(RowCentre("Choice0"));
        Assert.Single(results);
        Assert.Equal(kept, results[0].UserId);

        social.LogIn(["public_profile"], results.Add);
        host.RunFrames(2);
        // Selected by IsOpen because the answered dialog may still be found among the components.
        host.Runtime.FindComponents<ChoiceDialog>().Single(d => d.IsOpen).Cancel();
        // A cancel still calls back, as a second result with Cancelled set and no token, so a
        // caller is not left waiting.
        Assert.True(results[1].Cancelled);
        Assert.Null(results[1].AccessToken);
        host.RunFrames(1);
        Assert.DoesNotContain(host.Runtime.FindComponents<ChoiceDialog>(), d => d.IsOpen);
    }

    [Fact]
    public void The_invite_dialog_sends_on_its_choice_and_a_cancel_or_an_uninitialised_network_sends_nothing()
    {
        var social = new SocialNetworkStandIn(data, Secret, files, time);
        var sent = new List<bool>();
        // Called before Initialize on purpose: the answer is false at once, and no dialog is
        // created.
        social.AppInvite("https://invite.example/steelbay", "https://invite.example/preview.png", sent.Add);
        Assert.Equal([false], sent);
        Assert.Null(host.Runtime.FindComponent<ChoiceDialog>());

        social.Initialize();
        social.AppInvite("https://invite.example/steelbay", "https://invite.example/preview.png", sent.Add);
        host.RunFrames(2);
        var dialog = host.Runtime.FindComponents<ChoiceDialog>().Single(d => d.IsOpen);
        Assert.Equal("INVITE FRIENDS", dialog.Title);
        Assert.Equal([SocialNetworkStandIn.SendInviteChoice], dialog.Choices);
        Click(RowCentre("Choice0"));
        Assert.Equal([false, true], sent);

        // From here the script answers instead of the dialog, so the result is there without
        // running a frame.
        social.ScriptedInviteAnswer = () => false;
        social.AppInvite("https://invite.example/steelbay", "", sent.Add);
        Assert.Equal([false, true, false], sent);
    }

    /// <summary>
    /// Finds where to click for a row, and needs exactly one live row of that name: Single throws
    /// if a second dialog has one too. For bounds at X 100, Y 50, 200 wide and 40 high, with scale
    /// 2 and a screen height of 720, the centre is (200, 70) in canvas units and the result is
    /// (400, 580).
    /// </summary>
    Vector2 RowCentre(string name)
    {
        var row = host.Runtime.FindComponents<ChoiceDialog.ChoiceRow>().Single(r => r.GameObject.Name == name);
        var b = row.GetComponent<UiRect>()!.CanvasBounds;
        var canvas = row.GetComponentInParent<UiCanvas>()!;
        float s = canvas.ScaleFactor;
        // Canvas units from the lower left, to window pixels from the top left.
        return new Vector2((b.X + b.Width / 2) * s, host.Runtime.Screen.Height - (b.Y + b.Height / 2) * s);
    }

    /// <summary>
    /// Press and release are fed in separate frames, so the UI sees the pointer down in one frame
    /// and up in the next; fed together, the press could be overwritten before it is read.
    /// </summary>
    void Click(Vector2 at)
    {
        var pointer = UiPointer.For(host.Runtime);
        pointer.Feed(at, true);
        host.RunFrame();
        pointer.Feed(at, false);
        host.RunFrame();
    }

    [Fact]
    public void A_platform_games_auth_code_is_redeemable_short_lived_and_failures_come_by_name()
    {
        var games = new PlatformGamesStandIn(data, Secret, files, time);
        games.Activate("profile");
        var codes = new List<(PlatformGamesStatus Status, string? Code)>();
        // Asked before any sign-in, the request still calls back, with SignInRequired and a null
        // code. Each request in this test adds one entry to codes, and the later asserts go by
        // that index.
        games.RequestServerAuthCode((s, c) => codes.Add((s, c)));
        Assert.Equal((PlatformGamesStatus.SignInRequired, (string?)null), codes[0]);
        Assert.Null(games.PlayerName);
        Assert.Null(games.AvatarUrl);

        games.ScriptedSignIn = () => false;
        var statuses = new List<PlatformGamesStatus>();
        // The same object is tried twice: a refused sign-in gives Canceled and must not block the
        // next attempt, which succeeds.
        games.Authenticate(statuses.Add);
        games.ScriptedSignIn = () => true;
        games.Authenticate(statuses.Add);
        Assert.Equal([PlatformGamesStatus.Canceled, PlatformGamesStatus.Success], statuses);
        Assert.NotNull(games.PlayerName);

        games.RequestServerAuthCode((s, c) => codes.Add((s, c)));
        var verifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, Secret);
        Assert.Equal(games.Player!.Id, verifier.Verify(codes[1].Code!, time.GetUtcNow())!.Subject);
        // Signed and checked under the same key, so only the added character can cause the
        // refusal.
        Assert.Null(new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, "guessed").Verify(
            new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, "guessed").Sign(games.Player.Id, null, time.GetUtcNow().AddHours(1)) + "x", time.GetUtcNow()));
        // Well formed and unexpired this time, so only the wrong key can cause the refusal.
        Assert.Null(verifier.Verify(new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, "guessed").Sign(games.Player.Id, null, time.GetUtcNow().AddHours(1)), time.GetUtcNow()));
        // Moves to the exact end of the lifetime; the code accepted above is refused from that
        // instant on.
        time.Advance(PlatformGamesStandIn.AuthCodeLifetime);
        Assert.Null(verifier.Verify(codes[1].Code!, time.GetUtcNow()));

        // Set while the player is signed in, so the failure comes from this setting and not from a
        // missing sign-in. It is compared as text because the status name is what is being
        // checked.
        games.FailNextAuthCode = PlatformGamesStatus.NetworkError;
        games.RequestServerAuthCode((s, c) => codes.Add((s, c)));
        Assert.Equal("NetworkError", codes[2].Status.ToString());
        Assert.Null(codes[2].Code);
    }

    [Fact]
    public void The_platform_games_dialog_signs_in_on_its_one_choice()
    {
        var games = new PlatformGamesStandIn(data, Secret, files, time);
        games.Activate("profile");
        var statuses = new List<PlatformGamesStatus>();
        games.Authenticate(statuses.Add);
        host.RunFrames(2);
        Click(RowCentre("Choice0"));
        Assert.Equal([PlatformGamesStatus.Success], statuses);
        Assert.Equal("http://files.test/avatars/" + games.Player!.Id + ".png", games.AvatarUrl);
    }

    [Fact]
    public void The_review_prompt_counts_launches_and_hours_in_the_settings_store()
    {
        var settings = host.Runtime.Platform.Settings;
        var opened = new List<string>();
        // The opener records each address instead of starting a browser, and the scripted answer
        // accepts the prompt, so opened counts the prompts that were accepted.
        var prompt = new ReviewPrompt(settings, new Steelbay.Engine.Platform.UrlOpener(u => { opened.Add(u); return true; }), "https://steelbay.example/", time)
        { ScriptedAnswer = () => true };

        prompt.CountLaunch();
        // The three numbers are the launches needed, the hours since the first launch and the
        // hours between prompts. One launch is short of 2; the second launch meets that, but no
        // time has passed; one hour later both hold.
        Assert.False(prompt.PromptIfDue(2, 1, 5, "t", "m")); // one launch
        prompt.CountLaunch();
        Assert.False(prompt.PromptIfDue(2, 1, 5, "t", "m")); // not an hour yet
        time.Advance(TimeSpan.FromHours(1));
        Assert.True(prompt.PromptIfDue(2, 1, 5, "t", "m"));
        Assert.Equal(["https://steelbay.example/"], opened);
        // Four hours after the prompt is less than the 5 required; the next hour reaches exactly
        // 5, which counts as due.
        time.Advance(TimeSpan.FromHours(4));
        Assert.False(prompt.PromptIfDue(2, 1, 5, "t", "m")); // within the hours between
        time.Advance(TimeSpan.FromHours(1));
        Assert.True(prompt.IsDue(2, 1, 5));

        // The counters live in the settings store: a new run reads them back.
        settings.Save();
        // A separate store on the same file, so the values must come from disk; that is why Save
        // has to run before it. The last prompt was five clock hours ago: the 4 and the 1 advanced
        // since.
        var again = new ReviewPrompt(new Steelbay.Engine.Platform.SettingsStore(settings.FilePath), new Steelbay.Engine.Platform.UrlOpener(_ => true), "https://steelbay.example/", time);
        Assert.Equal(2, again.Launches);
        Assert.Equal(time.GetUtcNow() - TimeSpan.FromHours(5), again.LastPrompt);

        prompt.Reset();
        Assert.Equal(0, prompt.Launches);
        Assert.Null(prompt.FirstLaunch);
        // Even with all thresholds at zero nothing is due after a reset, because no launch has
        // been counted.
        Assert.False(prompt.IsDue(0, 0, 0));
        // OpenNow skips the conditions that were just shown to fail, and its address is the second
        // one recorded.
        Assert.True(prompt.OpenNow());
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void A_second_schedule_replaces_the_local_notification()
    {
        var shown = new List<string>();
        using var notes = new LocalNotifications(time, (title, text) => shown.Add(title + "|" + text));
        // What the game does: cancel everything, then schedule the one notification.
        notes.CancelAll();
        notes.Schedule(600, "Deliveries", "first");
        notes.CancelAll();
        notes.Schedule(60, "Deliveries", "second");
        // Only the 60 second notification is left; the one set for 600 seconds went with the
        // second CancelAll.
        var pending = Assert.Single(notes.Pending);
        Assert.Equal(time.GetUtcNow() + TimeSpan.FromSeconds(60), pending.Due);

        // One second short of the due time nothing may show; the next second reaches it exactly,
        // and that is enough.
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.Empty(shown);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["Deliveries|second"], shown);
        // Takes the clock to 660 seconds, past the 600 of the cancelled notification, which would
        // show now if it were still scheduled.
        time.Advance(TimeSpan.FromSeconds(600));
        Assert.Single(shown);
        Assert.Empty(notes.Pending);
        notes.CancelAll(); // nothing pending: nothing happens
    }

    [Fact]
    public void Toasts_show_one_at_a_time_for_their_length_and_then_go()
    {
        ToastQueue.Show("Failed to save game data.", longDuration: false);
        ToastQueue.Show("Second", longDuration: true);
        var toasts = host.Runtime.FindComponent<ToastQueue>()!;
        Assert.Equal("Failed to save game data.", toasts.Showing);
        // The first toast shows at once, so only the second one waits.
        Assert.Equal(1, toasts.Waiting);
        // The extra 0.05 s carries the run just past the toast's end, so the assert does not hang
        // on the last frame's rounding.
        host.RunSeconds(ToastQueue.ShortSeconds + 0.05);
        Assert.Equal("Second", toasts.Showing);
        host.RunSeconds(ToastQueue.LongSeconds + 0.05);
        Assert.Null(toasts.Showing);
    }

    [Fact]
    public void The_share_sheet_writes_the_text_and_picture_and_copies_the_text()
    {
        var copied = new List<string>();
        var sheet = new ShareSheet(data, copied.Add);
        string picture = Path.Combine(data, "elsewhere.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        Assert.True(sheet.Share("Join me in Steelbay", "Steelbay", "Choose app to share with", picture));
        // The file holds the subject, a line break and the text, while the clipboard gets the text
        // alone.
        Assert.Equal("Steelbay" + Environment.NewLine + "Join me in Steelbay", File.ReadAllText(Path.Combine(data, ShareSheet.TextFile)));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(data, ShareSheet.PictureFile)));
        Assert.Equal(["Join me in Steelbay"], copied);
        // A picture that does not exist makes the share report false instead of throwing.
        Assert.False(sheet.Share("x", "y", "z", Path.Combine(data, "missing.png")));
    }

    [Fact]
    public void Push_registration_yields_a_kept_token_or_a_failure_on_the_main_thread()
    {
        var push = new PushMessaging(data, host.Runtime.MainThread);
        var tokens = new List<string>();
        var failures = new List<string>();
        push.RegistrationSucceeded += tokens.Add;
        push.RegistrationFailed += failures.Add;
        // Applies to one registration only: of the three calls below the first fails and the other
        // two succeed.
        push.FailNextRegistration = "SERVICE_NOT_AVAILABLE";
        push.Register("sender");
        push.Register("sender");
        push.Register("sender");
        Assert.Empty(tokens); // not before the frame
        // The results are handed to the main thread's queue, which this frame runs; until then
        // neither event has been raised.
        host.RunFrame();
        Assert.Equal(["SERVICE_NOT_AVAILABLE"], failures);
        Assert.Equal(2, tokens.Count);
        Assert.Matches("^[0-9a-f]{64}$", tokens[0]);
        // The token is kept, so registering again returns the same one.
        Assert.Equal(tokens[0], tokens[1]);
    }
}
