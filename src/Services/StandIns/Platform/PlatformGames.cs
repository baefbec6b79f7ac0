using System.Security.Cryptography;
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.FileHost;

namespace Steelbay.Services.Platform;

/// <summary>How a request to the platform games service ended; the game shows failures by these names.</summary>
public enum PlatformGamesStatus
{
    Success,
    SignInRequired,
    Canceled,
    NetworkError,
    Timeout,
    InternalError,
}

/// <summary>
/// The platform games service on this machine: one local player signs in through a small dialog
/// (sign in or cancel). The one-time server auth code is a short-lived token signed under a key the
/// backend holds; the backend redeems it for the player's id.
/// </summary>
public sealed class PlatformGamesStandIn
{
    public static readonly TimeSpan AuthCodeLifetime = TimeSpan.FromMinutes(5);

    readonly DevelopmentTokenVerifier signer;
    readonly TimeProvider time;
    readonly Uri fileHostBase;

    public PlatformGamesStandIn(string dataFolder, string signingSecret, Uri fileHostBase, TimeProvider? time = null)
    {
        signer = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, signingSecret);
        this.time = time ?? TimeProvider.System;
        Identities = new LocalIdentities(dataFolder, "platform-games-player.json", "pg-");
        this.fileHostBase = fileHostBase;
    }

    public LocalIdentities Identities { get; }
    public bool IsActive { get; private set; }
    public bool IsAuthenticated => Player != null;
    public LocalIdentity? Player { get; private set; }
    /// <summary>Null when not signed in.</summary>
    public string? PlayerName => Player?.Name;
    public string? AvatarUrl => Player == null ? null : FileHostAddresses.AvatarUrl(fileHostBase, Player.Id);

    /// <summary>Test mode: answers the sign-in dialog (true signs in, false cancels).</summary>
    public Func<bool>? ScriptedSignIn { get; set; }
    /// <summary>Test mode: the next server auth code request fails with this status.</summary>
    public PlatformGamesStatus? FailNextAuthCode { get; set; }

    public void Activate(params string[] scopes)
    {
        IsActive = true;
        Log.Info("PlatformGamesStandIn: active with scopes " + string.Join(",", scopes));
    }

    /// <summary>Shows the sign-in dialog; answers Success or Canceled.</summary>
    public void Authenticate(Action<PlatformGamesStatus> done)
    {
        if (!IsActive) { done(PlatformGamesStatus.InternalError); return; }
        var player = Identities.All.FirstOrDefault();
        void Answer(bool signIn)
        {
            if (!signIn) { done(PlatformGamesStatus.Canceled); return; }
            Player = player ?? Identities.Create();
            Log.Info("PlatformGamesStandIn: signed in as " + Player.Id);
            done(PlatformGamesStatus.Success);
        }
        if (ScriptedSignIn != null) { Answer(ScriptedSignIn()); return; }
        ChoiceDialog.Show("PLATFORM GAMES", "Sign in to save your progress and find friends.",
            [player == null ? "SIGN IN WITH A NEW PLAYER" : "SIGN IN AS " + player.Name.ToUpperInvariant()], i => Answer(i == 0));
    }

    public void SignOut() => Player = null;

    /// <summary>A one-time code for the backend: answers with a status, and the code on success.</summary>
    public void RequestServerAuthCode(Action<PlatformGamesStatus, string?> done)
    {
        if (Player == null) { done(PlatformGamesStatus.SignInRequired, null); return; }
        if (FailNextAuthCode is { } failure)
        {
            FailNextAuthCode = null;
            done(failure, null);
            return;
        }
        // Each code carries its own random id, so the backend can redeem it once.
        done(PlatformGamesStatus.Success, signer.Sign(Player.Id, Player.Name, time.GetUtcNow() + AuthCodeLifetime,
            nonce: Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))));
    }
}
