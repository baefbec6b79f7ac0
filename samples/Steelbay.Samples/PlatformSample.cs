using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Services.FileHost;
using Steelbay.Services.Platform;

namespace Steelbay.Samples;

/// <summary>
/// The device stand-ins' faces: the social-network sign-in dialog and a toast (or, with
/// STEELBAY_PLATFORM_SHOW=games, the platform games sign-in).
/// </summary>
static class PlatformSample
{
    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 2, -6), Vector3.Zero);
        SampleKit.Sun(new Vector3(50, -30, 0));
        SampleKit.Shape("Crate", Steelbay.Engine.Rendering.MeshPrimitives.Box(1.2f), Vector3.Zero, Color.FromBytes(60, 70, 90));

        string data = Path.Combine(Path.GetTempPath(), "steelbay-samples", "platform");
        string secret = PlatformSigningKey.LoadOrCreate(data);
        // The match is exact, including case; an unset variable takes the social-network path
        // below.
        if (Environment.GetEnvironmentVariable("STEELBAY_PLATFORM_SHOW") == "games")
        {
            var games = new PlatformGamesStandIn(data, secret, FileHostAddresses.DefaultBaseAddress);
            games.Activate("profile");
            games.Authenticate(s => ToastQueue.Show("Platform games: " + s));
            return;
        }
        var social = new SocialNetworkStandIn(data, secret, FileHostAddresses.DefaultBaseAddress);
        // Identities are added only when there are none, so existing ones are kept and not
        // doubled.
        if (social.Identities.All.Count == 0) { social.Identities.Create("Rook"); social.Identities.Create("Vesper"); }
        social.Initialize();
        social.LogIn(["public_profile"], r => ToastQueue.Show(r.Cancelled ? "Login cancelled" : "Logged in as " + social.User!.Name, longDuration: true));
        // Queued as soon as LogIn returns, without waiting for its callback.
        ToastQueue.Show("Failed to save game data. Check if you have enough space in your internal storage.", longDuration: true);
    }
}
