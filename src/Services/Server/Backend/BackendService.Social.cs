/*
 * Keeps a player's public face, friends list, push tokens and event log. RegisterSocialOperations
 * ties each request to a handler that changes only the caller's own rows, by c.Id. FriendsOf joins
 * the stored friends with those of the social network, whose list StoreSocialFriends saves with an
 * expiry; without that saved list the network's friends cannot be read. ReadPlayerEvents and
 * ReadPushTokens give server code what the handlers stored.
 */
using System.Text.Json;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Display names, avatars, friends, push tokens and player events.
public sealed partial class BackendService
{
    /// <summary>
    /// Limits the rows a player added; friends found through the social network are not stored in
    /// friends and do not count.
    /// </summary>
    const int MaxFriends = 200;

    void RegisterSocialOperations()
    {
        RegisterStatisticOperations();
        Register<UpdateUserTitleDisplayNameRequest>((c, q) =>
        {
            string name = CheckDisplayName(q.DisplayName);
            Write(c.Id, (db, tx) => db.Execute("UPDATE players SET display_name = $d WHERE id = $p", tx, ("$d", name), ("$p", c.Id)));
            return new DisplayNameResult { DisplayName = name };
        });
        Register<UpdateAvatarUrlRequest>((c, q) =>
        {
            string url = q.ImageUrl;
            // Empty text skips the check and clears the avatar, which is then stored as NULL.
            if (url.Length > 0 && BackendRules.AvatarUrlProblem(url, options.FileHostAddresses) is string problem) throw Invalid("ImageUrl", problem);
            Write(c.Id, (db, tx) => db.Execute("UPDATE players SET avatar_url = $u WHERE id = $p", tx, ("$u", url.Length == 0 ? null : url), ("$p", c.Id)));
            return new EmptyResult();
        });
        Register<GetFriendsListRequest>((c, q) =>
            new FriendsListResult { Friends = Read((db, tx) => FriendsOf(db, tx, c.Id, q.IncludeSocialNetworkFriends, c.Now)) });
        Register<AddFriendRequest>((c, q) =>
        {
            string? byId = q.FriendPlayerId, byName = q.FriendUserName;
            Write(c.Id, (db, tx) =>
            {
                // The id wins when both are given; the user name is looked up only when the id is
                // null or empty.
                string? friend = !string.IsNullOrEmpty(byId)
                    ? db.Scalar<string>("SELECT id FROM players WHERE id = $x", tx, ("$x", byId))
                    : db.Scalar<string>("SELECT id FROM players WHERE user_name = $x", tx, ("$x", byName));
                if (friend == null) throw new BackendException(BackendErrorCode.NotFound, "No such player", "FriendPlayerId");
                if (friend == c.Id) throw Invalid("FriendPlayerId", "A player cannot befriend themselves");
                // Tested before the limit, so adding a known friend to a full list is answered as
                // a duplicate, not as a full list. With 199 friends the next one is still
                // accepted, with 200 it is refused.
                if (db.Scalar<long>("SELECT COUNT(*) FROM friends WHERE player_id = $p AND friend_id = $f", tx, ("$p", c.Id), ("$f", friend)) > 0)
                    throw new BackendException(BackendErrorCode.Conflict, "The player is a friend already", "FriendPlayerId");
                if (db.Scalar<long>("SELECT COUNT(*) FROM friends WHERE player_id = $p", tx, ("$p", c.Id)) >= MaxFriends)
                    throw new BackendException(BackendErrorCode.Conflict, "The friends list is full (" + MaxFriends + ")");
                // Friendship goes one way: only the caller's list gains a row, the friend's own
                // list stays as it was.
                db.Execute("INSERT INTO friends (player_id, friend_id, created) VALUES ($p, $f, $now)", tx, ("$p", c.Id), ("$f", friend), ("$now", Unix(c.Now)));
                return 0;
            });
            return new EmptyResult();
        });
        Register<RemoveFriendRequest>((c, q) =>
        {
            string friend = q.FriendPlayerId;
            // The number of rows deleted tells whether there was a friend to remove; zero becomes
            // NotFound.
            int n = Write(c.Id, (db, tx) => db.Execute("DELETE FROM friends WHERE player_id = $p AND friend_id = $f", tx, ("$p", c.Id), ("$f", friend)));
            if (n == 0) throw new BackendException(BackendErrorCode.NotFound, "The player is not a friend", "FriendPlayerId");
            return new EmptyResult();
        });
        Register<RegisterPushTokenRequest>((c, q) =>
        {
            Write(c.Id, (db, tx) => db.Execute(@"INSERT INTO push_tokens (player_id, platform, token, updated) VALUES ($p, $pl, $t, $now)
                ON CONFLICT (player_id, platform) DO UPDATE SET token = excluded.token, updated = excluded.updated", tx,
                ("$p", c.Id), ("$pl", q.Platform), ("$t", q.Token), ("$now", Unix(c.Now))));
            return new EmptyResult();
        });
        Register<WritePlayerEventRequest>((c, q) =>
        {
            string name = q.EventName;
            if (!BackendRules.IsKey(name, 64)) throw Invalid("EventName", "The event name may hold only letters, digits and _ - . :");
            // A request without a body is stored as an empty object, so that ReadPlayerEvents has
            // valid JSON to parse.
            string text = q.Body?.GetRawText() ?? "{}";
            long id = Write(c.Id, (db, tx) =>
            {
                db.Execute("INSERT INTO player_events (player_id, name, body, created) VALUES ($p, $n, $b, $now)", tx,
                    ("$p", c.Id), ("$n", name), ("$b", text), ("$now", Unix(c.Now)));
                // SQLite keeps this value per connection, so it must be read inside the same
                // Write, straight after the insert.
                return db.Scalar<long>("SELECT last_insert_rowid()", tx);
            });
            return new PlayerEventResult { EventId = id };
        });
    }

    /// <summary>
    /// Any query using these columns must alias players as p and bind $k to the social network's
    /// kind. ReadFriend reads them by position, so the order here and there must stay the same. The
    /// last one is NULL for a player without such an identity.
    /// </summary>
    const string FriendColumns = "p.id, p.display_name, p.avatar_url, (SELECT subject FROM identities i WHERE i.player_id = p.id AND i.kind = $k)";

    static FriendInfo ReadFriend(Microsoft.Data.Sqlite.SqliteDataReader x) =>
        new() { PlayerId = x.GetString(0), DisplayName = x.StringOrNull(1), AvatarUrl = x.StringOrNull(2), SocialNetworkId = x.StringOrNull(3) };

    /// <summary>
    /// Lists the stored friends by when they were added, then, if asked and if the player has a
    /// social identity, appends network friends who also play. A player without that identity gets
    /// the stored friends and no error.
    /// </summary>
    internal List<FriendInfo> FriendsOf(Microsoft.Data.Sqlite.SqliteConnection db, Microsoft.Data.Sqlite.SqliteTransaction? tx, string me, bool withSocial, DateTimeOffset now)
    {
        var friends = db.Query($"SELECT {FriendColumns} FROM friends f JOIN players p ON p.id = f.friend_id WHERE f.player_id = $me ORDER BY f.created, p.id", tx,
            ReadFriend, ("$k", IdentityKind.SocialNetwork), ("$me", me));
        bool isSocial = db.Scalar<long>("SELECT COUNT(*) FROM identities WHERE player_id = $me AND kind = $k", tx, ("$me", me), ("$k", IdentityKind.SocialNetwork)) > 0;
        if (!withSocial || !isSocial) return friends;
        // The network's friend list is only as fresh as the last social login; past it, the client logs in again.
        var graph = db.Query("SELECT friends, expires FROM social_friends WHERE player_id = $me", tx, x => (x.GetString(0), x.GetInt64(1)), ("$me", me));
        // A list that expires at this very moment counts as expired, and so does one that was
        // never saved.
        if (graph.Count == 0 || graph[0].Item2 <= Unix(now))
            throw new BackendException(BackendErrorCode.SocialNetworkLoginRequired, "The social network needs a new login to read its friends");
        foreach (var subject in JsonSerializer.Deserialize<List<string>>(graph[0].Item1) ?? new())
        {
            // Finds the player behind each network id and leaves out the caller. Someone who is
            // already a stored friend keeps that earlier place and is not listed twice.
            foreach (var f in db.Query($"SELECT {FriendColumns} FROM identities s JOIN players p ON p.id = s.player_id WHERE s.kind = $k AND s.subject = $s AND p.id <> $me", tx,
                         ReadFriend, ("$k", IdentityKind.SocialNetwork), ("$s", subject), ("$me", me)))
                if (!friends.Exists(x => x.PlayerId == f.PlayerId)) friends.Add(f);
        }
        return friends;
    }

    /// <summary>
    /// Replaces the player's saved network list as a whole, so friends dropped there vanish here
    /// too. No list is stored as an empty one, and a missing expiry as the latest possible time, so
    /// FriendsOf then goes on using the list.
    /// </summary>
    static void StoreSocialFriends(Microsoft.Data.Sqlite.SqliteConnection db, Microsoft.Data.Sqlite.SqliteTransaction? tx, string playerId, VerifiedIdentity who)
    {
        db.Execute(@"INSERT INTO social_friends (player_id, friends, expires) VALUES ($p, $f, $x)
                     ON CONFLICT (player_id) DO UPDATE SET friends = excluded.friends, expires = excluded.expires", tx,
            ("$p", playerId), ("$f", JsonSerializer.Serialize(who.Friends ?? Array.Empty<string>())), ("$x", Unix(who.Expires ?? DateTimeOffset.MaxValue)));
    }

    /// <summary>The player events of one player, oldest first: for server code and tools.</summary>
    public List<(string Name, JsonElement Body, DateTimeOffset Created)> ReadPlayerEvents(string playerId, string? name = null) =>
        Read((db, tx) => db.Query("SELECT name, body, created FROM player_events WHERE player_id = $p AND ($n IS NULL OR name = $n) ORDER BY id", tx,
            x => (x.GetString(0), JsonDocument.Parse(x.GetString(1)).RootElement.Clone(), FromUnix(x.GetInt64(2))), ("$p", playerId), ("$n", name)));

    /// <summary>The push tokens registered for a player, by platform.</summary>
    public Dictionary<string, string> ReadPushTokens(string playerId) =>
        Read((db, tx) => db.Query("SELECT platform, token FROM push_tokens WHERE player_id = $p", tx, x => (x.GetString(0), x.GetString(1)), ("$p", playerId)))
            .ToDictionary(t => t.Item1, t => t.Item2);
}
