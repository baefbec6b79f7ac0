using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The game's network manager: publishes the local player's properties before every room entry,
/// reads them for every member that joins, and removes leavers' objects itself.
/// </summary>
[Template(TemplateName)]
public class NetworkManager : GameEngineNetworkManager<NetworkManager>
{
    public const string TemplateName = "GameEngineNetworkManager";

    /// <summary>
    /// The records of the last start the lobby acted on. The room's copy reaches this client only
    /// once its message queue runs again, after the battle has made its participants from these.
    /// </summary>
    public string? battlePlayers, battleBots;

    /// <summary>The template: the manager and its network view.</summary>
    public static void BuildTemplate(GameObject go)
    {
        go.AddComponent<NetworkView>();
        go.AddComponent<NetworkManager>();
    }

    public override void Connect(string? region, string? playerName, string? playerId)
    {
        // The match controller removes a leaver's mech itself. Call receivers are always cached by the views.
        if (realtimeClient != null) realtimeClient.AutoCleanUpPlayerObjects = false;
        base.Connect(region, playerName, playerId);
    }

    public override void PrepareNetworkPlayer()
    {
        var client = realtimeClient;
        if (client == null) return;
        var me = account;
        client.NickName = me.displayName;
        client.SetPlayerProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [MatchPlayerProperties.Rank] = me.rank,
            [MatchPlayerProperties.ProfileImage] = GameEngineMisc.TextureToString(me.profilePicture, TextureFormat.RGB24, true, MatchPlayerProperties.MaxProfileImageLength) ?? "",
            [MatchPlayerProperties.AvatarURL] = me.avatarURL ?? "",
            [MatchPlayerProperties.Location] = me.location ?? "",
            [MatchPlayerProperties.BackendAccountId] = me.accountId ?? "",
        });
    }

    public override void OnNetworkPlayerJoined(NetworkPlayer entry)
    {
        var properties = entry.networkingPlayer?.CustomProperties;
        if (properties is { Count: > 0 })
        {
            entry.location = properties.GetValueOrDefault(MatchPlayerProperties.Location) as string;
            if (properties.GetValueOrDefault(MatchPlayerProperties.Rank) is int rank) entry.rank = rank;
            entry.avatarURL = properties.GetValueOrDefault(MatchPlayerProperties.AvatarURL) as string ?? "";
            entry.backendAccountId = properties.GetValueOrDefault(MatchPlayerProperties.BackendAccountId) as string ?? "";
            // A peer's picture is checked for size before and after decoding; anything else shows the default.
            entry.spriteProfilePicture = NetworkPictures.SpriteFromText(properties.GetValueOrDefault(MatchPlayerProperties.ProfileImage) as string, centred: false)
                ?? NetworkPictures.SpriteFromImage(account.defaultProfilePicture, centred: false);
        }
        base.OnNetworkPlayerJoined(entry);
    }
}
