using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.FileHost;

namespace Steelbay.Services.Platform;

/// <summary>How a social-network login ended.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error, string? AccessToken, string? UserId);

/// <summary>
/// The social network on this machine: its users are local identities picked or made in a small
/// in-game dialog. An access token is signed under a key the backend holds, so the backend can tell
/// it from a typed-in id. App invites are offered in the same dialog; profile pictures are served by
/// the file host.
/// </summary>
public sealed class SocialNetworkStandIn
{
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(2);
    public const string NewIdentityChoice = "NEW IDENTITY";
    public const string SendInviteChoice = "SEND INVITE";

    readonly DevelopmentTokenVerifier signer;
    readonly TimeProvider time;
    readonly Uri fileHostBase;

    /// <param name="signingSecret">The secret the backend's social-network verifier was made with.</param>
    /// <param name="fileHostBase">Base address of the file host that serves the profile pictures.</param>
    public SocialNetworkStandIn(string dataFolder, string signingSecret, Uri fileHostBase, TimeProvider? time = null)
    {
        signer = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, signingSecret);
        this.time = time ?? TimeProvider.System;
        Identities = new LocalIdentities(dataFolder, "social-identities.json", "sn-");
        this.fileHostBase = fileHostBase;
    }

    public LocalIdentities Identities { get; }
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => User != null && AccessToken != null;
    public LocalIdentity? User { get; private set; }
    public string? AccessToken { get; private set; }
    public DateTimeOffset? TokenExpires { get; private set; }
    public IReadOnlyList<string> GrantedPermissions { get; private set; } = [];

    /// <summary>
    /// Test mode: answers the sign-in instead of the dialog, given the identities on offer; an index
    /// picks one, <see cref="Identities"/>.All.Count makes a new one, -1 cancels.
    /// </summary>
    public Func<IReadOnlyList<LocalIdentity>, int>? ScriptedAnswer { get; set; }

    /// <summary>Test mode: answers the app-invite dialog instead of the player (true sends).</summary>
    public Func<bool>? ScriptedInviteAnswer { get; set; }

    public void Initialize(Action? done = null)
    {
        IsInitialized = true;
        done?.Invoke();
    }

    public void ActivateApp() => Log.Info("SocialNetworkStandIn: app activated");

    /// <summary>Shows the sign-in dialog (or asks the script) and answers once the player has chosen.</summary>
    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> done)
    {
        if (!IsInitialized) { done(new SocialLoginResult(false, "not initialized", null, null)); return; }
        var offered = Identities.All.ToArray();
        void Answer(int choice)
        {
            if (choice < 0 || choice > offered.Length) { done(new SocialLoginResult(true, null, null, null)); return; }
            var who = choice == offered.Length ? Identities.Create() : offered[choice];
            User = who;
            TokenExpires = time.GetUtcNow() + TokenLifetime;
            AccessToken = signer.Sign(who.Id, who.Name, TokenExpires.Value);
            GrantedPermissions = readPermissions.ToArray();
            Log.Info("SocialNetworkStandIn: logged in as " + who.Id);
            done(new SocialLoginResult(false, null, AccessToken, who.Id));
        }
        if (ScriptedAnswer != null) { Answer(ScriptedAnswer(offered)); return; }
        ChoiceDialog.Show("LOG IN", "Asks for: " + string.Join(", ", readPermissions),
            [.. offered.Select(i => i.Name.ToUpperInvariant()), NewIdentityChoice], Answer);
    }

    public void LogOut()
    {
        User = null;
        AccessToken = null;
        TokenExpires = null;
        GrantedPermissions = [];
    }

    /// <summary>
    /// The app-invite dialog: the player sends the invite with the link and its preview picture, or
    /// cancels. <paramref name="done"/> hears whether it was sent. Nobody else lives on this machine to
    /// receive it, so a sent invite is logged.
    /// </summary>
    public void AppInvite(string appLink, string previewImageUrl, Action<bool>? done = null)
    {
        if (!IsInitialized) { done?.Invoke(false); return; }
        void Answer(int choice)
        {
            bool sent = choice == 0;
            if (sent) Log.Info("SocialNetworkStandIn: app invite " + appLink + " (preview " + previewImageUrl + ") sent");
            done?.Invoke(sent);
        }
        if (ScriptedInviteAnswer != null) { Answer(ScriptedInviteAnswer() ? 0 : -1); return; }
        ChoiceDialog.Show("INVITE FRIENDS", appLink, [SendInviteChoice], Answer);
    }

    /// <summary>The profile picture of a user of this network, on the file host.</summary>
    public string ProfilePictureUrl(string userId) => FileHostAddresses.AvatarUrl(fileHostBase, userId);
}
