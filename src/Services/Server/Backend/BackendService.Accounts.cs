/*
 * Turns proofs of identity (device id, custom id, verified token, user name and password) into a
 * player id and a session ticket, and lets a signed-in player add, move or drop such proofs. Each
 * login path finds or creates the player in one write, then passes to FinishLogin, which checks
 * for a ban and stores the ticket's hash. Later requests go through Authenticate, which answers
 * from an in-memory cache and falls back to the sessions table. The cache and the table must
 * agree, so code that ends live sessions goes through EndSessions, as ban and revoke do.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Steelbay.Common;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>Names of the login identities an account can hold.</summary>
public static class IdentityKind
{
    /// <summary>
    /// These texts are stored in identities.kind and form part of the write key of a login, so
    /// changing one would cut existing rows off from their accounts.
    /// </summary>
    public const string Device = "Device", Custom = "Custom", SocialNetwork = "SocialNetwork", PlatformGames = "PlatformGames";
}

// Logins, links, registration, recovery, bans and session tickets.
public sealed partial class BackendService
{
    /// <summary>
    /// Handlers reduce each outside identity to a kind, a subject and an optional full name, so
    /// that LoginWithIdentity and LinkIdentity need not know where it came from.
    /// </summary>
    void RegisterAccountOperations()
    {
        // Device and custom ids carry no full name, hence the null, and the request itself decides
        // whether an unknown id makes an account.
        Register<LoginWithDeviceIdRequest>((c, q) => LoginWithIdentity(c, IdentityKind.Device, q.DeviceId, null, q.CreateAccount, q.InfoRequest));
        Register<LoginWithCustomIdRequest>((c, q) => LoginWithIdentity(c, IdentityKind.Custom, q.CustomId, null, q.CreateAccount, q.InfoRequest));
        // Tokens are verified before anything is looked up; these kinds never create an account.
        Register<LoginWithSocialNetworkRequest>((c, q) =>
        {
            var who = VerifyToken(options.SocialNetworkVerifier, q.AccessToken, c.Now, BackendErrorCode.SocialNetworkLoginRequired, "social-network");
            return LoginWithIdentity(c, IdentityKind.SocialNetwork, who.Subject, who.FullName, false, q.InfoRequest, (db, tx, id) => StoreSocialFriends(db, tx, id, who));
        });
        Register<LoginWithPlatformGamesRequest>((c, q) =>
        {
            // The code is spent here, before the account lookup. If no account holds the identity,
            // the login fails and another try needs a new code.
            var who = RedeemServerAuthCode(q.ServerAuthCode, c.Now);
            return LoginWithIdentity(c, IdentityKind.PlatformGames, who.Subject, who.FullName, false, q.InfoRequest);
        });
        Register<LoginWithUserNameRequest>(LoginWithUserName);
        Register<RegisterUserRequest>(RegisterUser);
        Register<LinkSocialNetworkRequest>((c, q) =>
        {
            var who = VerifyToken(options.SocialNetworkVerifier, q.AccessToken, c.Now, BackendErrorCode.SocialNetworkLoginRequired, "social-network");
            return LinkIdentity(c, IdentityKind.SocialNetwork, who.Subject, who.FullName, q.ForceLink, onePerAccount: true, (db, tx, id) => StoreSocialFriends(db, tx, id, who));
        });
        Register<LinkPlatformGamesRequest>((c, q) =>
        {
            var who = RedeemServerAuthCode(q.ServerAuthCode, c.Now);
            return LinkIdentity(c, IdentityKind.PlatformGames, who.Subject, who.FullName, q.ForceLink, onePerAccount: true);
        });
        // An account may hold several device ids, so linking a second one leaves the first in
        // place.
        Register<LinkDeviceIdRequest>((c, q) => LinkIdentity(c, IdentityKind.Device, q.DeviceId, null, q.ForceLink, onePerAccount: false));
        Register<UnlinkDeviceIdRequest>(UnlinkDeviceId);
        Register<AddUserNamePasswordRequest>(AddUserNamePassword);
        Register<SendAccountRecoveryEmailRequest>(SendAccountRecoveryEmail);
        Register<AuthenticateSessionTicketRequest>((c, q) => ValidateTicket(q.SessionTicket, c.Now));
        Register<RevokeSessionTicketRequest>((c, q) =>
        {
            // Must be built exactly as Authenticate builds its cache key, base64 of the ticket's
            // hash, or the revoked ticket would stay in the cache.
            string key = Convert.ToBase64String(HashTicket(q.SessionTicket));
            // The player id in the condition limits a caller to their own tickets; a ticket of
            // someone else, or an unknown one, deletes nothing and still gets an empty result.
            EndSessions(() => Write(c.Id, (db, tx) => db.Execute("DELETE FROM sessions WHERE ticket_hash = $h AND player_id = $p", tx, ("$h", HashTicket(q.SessionTicket)), ("$p", c.Id))),
                (k, player) => k == key && player == c.Id);
            return new EmptyResult();
        });
    }

    /// <summary>
    /// A missing verifier means this kind of login is not configured, which is reported apart from
    /// a bad token. The caller picks the code for the bad token, since each kind has its own.
    /// </summary>
    static VerifiedIdentity VerifyToken(IIdentityTokenVerifier? verifier, string token, DateTimeOffset now, int code, string what)
    {
        if (verifier == null) throw new BackendException(BackendErrorCode.InvalidParameters, "The backend does not accept " + what + " logins");
        return verifier.Verify(token, now) ?? throw new BackendException(code, "The " + what + " token is not valid");
    }

    /// <summary>Codes already redeemed, by hash, until they expire: a server auth code is good for one login or link.</summary>
    readonly ConcurrentDictionary<string, DateTimeOffset> redeemedCodes = new(StringComparer.Ordinal);

    /// <summary>
    /// Verifies first, so only valid codes are recorded, then claims the code by its hash.
    /// </summary>
    VerifiedIdentity RedeemServerAuthCode(string code, DateTimeOffset now)
    {
        var who = VerifyToken(options.PlatformGamesVerifier, code, now, BackendErrorCode.InvalidIdentityToken, "platform-games");
        // Expired entries are swept on each redemption, which keeps the dictionary down to codes
        // that can still matter. Removing while enumerating is allowed on a ConcurrentDictionary.
        foreach (var (key, expires) in redeemedCodes)
            if (expires <= now) redeemedCodes.TryRemove(key, out _);
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
        // TryAdd is atomic: of two requests racing with one code, only one gets true. A code
        // without an expiry of its own is held for ten minutes, so one redeemed at 12:00 is
        // refused until 12:10.
        if (!redeemedCodes.TryAdd(hash, who.Expires ?? now.AddMinutes(10)))
            throw new BackendException(BackendErrorCode.InvalidIdentityToken, "The platform-games code was already used");
        return who;
    }

    // --- logins -------------------------------------------------------------------------

    /// <summary>More a login writes in its own transaction (the social-network friends).</summary>
    delegate void LoginWrite(SqliteConnection db, SqliteTransaction? tx, string playerId);

    /// <summary>
    /// Finds the account in up to two steps: a plain read for the common case, then a write that
    /// can refresh the name or create the player.
    /// </summary>
    LoginResult LoginWithIdentity(Caller c, string kind, string subject, string? fullName, bool create, InfoRequest info, LoginWrite? also = null)
    {
        // With a full name at hand the read is skipped, because the stored name has to be updated
        // and that needs the write anyway.
        string? existing = fullName == null
            ? Read((db, tx) => db.Scalar<string>("SELECT player_id FROM identities WHERE kind = $k AND subject = $s", tx, ("$k", kind), ("$s", subject)))
            : null;
        if (existing != null) return FinishLogin(c, existing, false, info, also);
        // Fails without opening a write when there is nothing to create. An identity with a full
        // name passes on and meets the same check inside the transaction.
        if (!create && fullName == null) throw new BackendException(BackendErrorCode.AccountNotFound, "No account holds this " + DescribeKind(kind));
        // Looked up again inside the transaction: two first logins of one device make one account.
        var (playerId, created) = Write("identity:" + kind + ":" + subject, (db, tx) =>
        {
            string? id = db.Scalar<string>("SELECT player_id FROM identities WHERE kind = $k AND subject = $s", tx, ("$k", kind), ("$s", subject));
            if (id != null)
            {
                // Keeps the stored name in step with what the verifier reported at this login.
                if (fullName != null) db.Execute("UPDATE identities SET full_name = $n WHERE kind = $k AND subject = $s", tx, ("$n", fullName), ("$k", kind), ("$s", subject));
                return (id, false);
            }
            if (!create) throw new BackendException(BackendErrorCode.AccountNotFound, "No account holds this " + DescribeKind(kind));
            id = CreatePlayer(db, tx, c.Now);
            db.Execute("INSERT INTO identities (kind, subject, player_id, full_name) VALUES ($k, $s, $p, $n)", tx,
                ("$k", kind), ("$s", subject), ("$p", id), ("$n", fullName));
            // The flag becomes NewlyCreated in the result; a request that lost the race to create
            // gets false from the branch above.
            return (id, true);
        });
        return FinishLogin(c, playerId, created, info, also);
    }

    object LoginWithUserName(Caller c, LoginWithUserNameRequest q)
    {
        string userName = q.UserName, password = q.Password;
        var row = Read((db, tx) => db.Query("SELECT id, password_hash FROM players WHERE user_name = $u", tx,
            x => (Id: x.GetString(0), Hash: x.StringOrNull(1)), ("$u", userName))).FirstOrDefault();
        // For an unknown name the query gives a default tuple with a null Id. A password check
        // still runs, its result ignored, and the error below is the same as for a wrong password,
        // so the answer does not tell which was wrong.
        if (row.Id == null) PasswordHasher.VerifyDecoy(password);
        if (row.Id == null || !PasswordHasher.Verify(password, row.Hash))
            throw new BackendException(BackendErrorCode.InvalidCredentials, "User name or password is not correct");
        return FinishLogin(c, row.Id, false, q.InfoRequest);
    }

    object RegisterUser(Caller c, RegisterUserRequest q)
    {
        string userName = CheckUserName(q.UserName);
        string password = CheckPassword(q.Password);
        string email = CheckEmail(q.Email);
        string? displayName = q.DisplayName == null ? null : CheckDisplayName(q.DisplayName);
        // The slow hash is made before any lock is taken.
        string hash = PasswordHasher.Hash(password, options.PasswordIterations);
        // The key is upper-cased so that names differing only in case share it: "Tank" and "tank"
        // both give "user:TANK".
        string playerId = Write("user:" + userName.ToUpperInvariant(), (db, tx) =>
        {
            // Checked in the same transaction as the insert, so a taken name throws before a
            // player row is made.
            CheckNamesFree(db, tx, userName, email);
            string id = CreatePlayer(db, tx, c.Now);
            db.Execute("UPDATE players SET user_name = $u, email = $e, password_hash = $h, display_name = $d WHERE id = $p", tx,
                ("$u", userName), ("$e", email), ("$h", hash), ("$d", displayName), ("$p", id));
            return id;
        });
        return FinishLogin(c, playerId, true, q.InfoRequest);
    }

    /// <summary>
    /// The common end of every login: issues the ticket, stores its hash and gathers the requested
    /// info. The player must already exist, since creation happens in an earlier write of its own.
    /// </summary>
    LoginResult FinishLogin(Caller c, string playerId, bool created, InfoRequest info, LoginWrite? also = null)
    {
        byte[] raw = RandomNumberGenerator.GetBytes(32);
        // 32 random bytes give 44 base64 characters with one "=" at the end; trimmed, and with "+"
        // and "/" replaced, the ticket is 43 URL-safe characters.
        string ticket = Convert.ToBase64String(raw).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = c.Now + options.TicketLifetime;
        // Only the hash goes to the database; the ticket itself leaves in the result and cannot be
        // read back later.
        byte[] ticketHash = HashTicket(ticket);
        Write(playerId, (db, tx) =>
        {
            // The ban check and the login time in one statement; a ban throws and rolls the update back.
            var ban = db.Query("UPDATE players SET last_login = $now WHERE id = $p RETURNING banned_until, ban_reason", tx,
                x => (Until: x.Int64OrNull(0), Reason: x.StringOrNull(1)), ("$now", Unix(c.Now)), ("$p", playerId));
            // The update returns a row only if the player exists, so an empty list means an
            // unknown id.
            if (ban.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account does not exist");
            // A null banned_until is no ban, and a ban whose end equals the current time is over.
            if (ban[0].Until is long until && until > Unix(c.Now)) throw Banned(until, ban[0].Reason);
            // Clears only this player's expired sessions; live ones stay, so several devices can
            // be signed in at once.
            db.Execute("DELETE FROM sessions WHERE player_id = $p AND expires <= $now", tx, ("$p", playerId), ("$now", Unix(c.Now)));
            db.Execute("INSERT INTO sessions (ticket_hash, player_id, expires) VALUES ($h, $p, $x)", tx,
                ("$h", ticketHash), ("$p", playerId), ("$x", Unix(expires)));
            // Runs after the ban check and in the same transaction, so a failure here also undoes
            // the new session.
            also?.Invoke(db, tx, playerId);
            return 0;
        });
        // Done before the read below, so that the info is built from statistics already brought up
        // to date.
        if (info.Statistics) EnsureStatisticsCurrent(c.Now);
        var combined = ReadInOneStatement(db => BuildInfo(db, playerId, info, own: true, c.Now));
        return new LoginResult { PlayerId = playerId, SessionTicket = ticket, TicketExpires = expires, NewlyCreated = created, Info = combined };
    }

    static string CreatePlayer(SqliteConnection db, SqliteTransaction? tx, DateTimeOffset now)
    {
        string id = NewId();
        db.Execute("INSERT INTO players (id, created) VALUES ($p, $now)", tx, ("$p", id), ("$now", Unix(now)));
        return id;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. long.MaxValue is what BanPlayer
    /// stores for a ban without end and is shown as "Indefinite"; other values become a round-trip
    /// date text.
    /// </summary>
    static BackendException Banned(long until, string? reason)
    {
        var details = new Dictionary<string, IReadOnlyList<string>>
        {
            ["Expires"] = new[] { until == long.MaxValue ? "Indefinite" : FromUnix(until).ToString("O") },
        };
        if (!string.IsNullOrEmpty(reason)) details["Reason"] = new[] { reason };
        return new BackendException(new BackendError(BackendErrorCode.AccountBanned, "The account is banned", details));
    }

    /// <summary>
    /// The last arm takes every other value, so a new kind needs its own arm or its errors will
    /// speak of platform-games.
    /// </summary>
    static string DescribeKind(string kind) => kind switch
    {
        IdentityKind.Device => "device id",
        IdentityKind.Custom => "custom id",
        IdentityKind.SocialNetwork => "social-network identity",
        _ => "platform-games identity",
    };

    // --- links --------------------------------------------------------------------------

    object LinkIdentity(Caller c, string kind, string subject, string? fullName, bool force, bool onePerAccount, LoginWrite? also = null)
    {
        // The checks and the move share one transaction, so a refusal leaves the links as they
        // were.
        Write(c.Id, (db, tx) =>
        {
            string? holder = db.Scalar<string>("SELECT player_id FROM identities WHERE kind = $k AND subject = $s", tx, ("$k", kind), ("$s", subject));
            // Linking what the account already holds succeeds without force. A null name keeps the
            // stored one here, while the upsert below overwrites it.
            if (holder == c.Id)
            {
                if (fullName != null) db.Execute("UPDATE identities SET full_name = $n WHERE kind = $k AND subject = $s", tx, ("$n", fullName), ("$k", kind), ("$s", subject));
                also?.Invoke(db, tx, c.Id);
                return 0;
            }
            // Without force an identity is never taken from another account.
            if (holder != null && !force)
                throw new BackendException(BackendErrorCode.IdentityLinkedElsewhere, "This " + DescribeKind(kind) + " is linked to another account");
            if (onePerAccount)
            {
                // The identity being linked is not this account's at this point, so each row
                // counted is a different identity of the same kind.
                bool hasOther = db.Scalar<long>("SELECT COUNT(*) FROM identities WHERE kind = $k AND player_id = $p", tx, ("$k", kind), ("$p", c.Id)) > 0;
                if (hasOther && !force)
                    throw new BackendException(BackendErrorCode.IdentityLinkedElsewhere, "The account is already linked to another " + DescribeKind(kind));
                // With force this drops the account's former identity of the kind, keeping it to
                // one; without force there is nothing to delete here.
                db.Execute("DELETE FROM identities WHERE kind = $k AND player_id = $p", tx, ("$k", kind), ("$p", c.Id));
            }
            // A forced link moves the identity; the account it leaves is kept as it is.
            db.Execute(@"INSERT INTO identities (kind, subject, player_id, full_name) VALUES ($k, $s, $p, $n)
                         ON CONFLICT (kind, subject) DO UPDATE SET player_id = excluded.player_id, full_name = excluded.full_name", tx,
                ("$k", kind), ("$s", subject), ("$p", c.Id), ("$n", fullName));
            also?.Invoke(db, tx, c.Id);
            return 0;
        });
        return new EmptyResult();
    }

    object UnlinkDeviceId(Caller c, UnlinkDeviceIdRequest q)
    {
        string deviceId = q.DeviceId;
        // The player id is part of the condition, so a device id held by another account removes
        // no row and is reported as not linked.
        int removed = Write(c.Id, (db, tx) => db.Execute("DELETE FROM identities WHERE kind = $k AND subject = $s AND player_id = $p", tx,
            ("$k", IdentityKind.Device), ("$s", deviceId), ("$p", c.Id)));
        if (removed == 0) throw new BackendException(BackendErrorCode.NotFound, "This device id is not linked to the account", "DeviceId");
        return new EmptyResult();
    }

    object AddUserNamePassword(Caller c, AddUserNamePasswordRequest q)
    {
        string userName = CheckUserName(q.UserName);
        string password = CheckPassword(q.Password);
        string email = CheckEmail(q.Email);
        // As in RegisterUser, the slow hash is made before the write begins.
        string hash = PasswordHasher.Hash(password, options.PasswordIterations);
        Write(c.Id, (db, tx) =>
        {
            // Credentials can only be added, not replaced: an account that has a user name is
            // refused before the new names are checked.
            if (db.Scalar<string>("SELECT user_name FROM players WHERE id = $p", tx, ("$p", c.Id)) != null)
                throw new BackendException(BackendErrorCode.Conflict, "The account already has a user name");
            CheckNamesFree(db, tx, userName, email);
            db.Execute("UPDATE players SET user_name = $u, email = $e, password_hash = $h WHERE id = $p", tx,
                ("$u", userName), ("$e", email), ("$h", hash), ("$p", c.Id));
            return 0;
        });
        return new EmptyResult();
    }

    /// <summary>
    /// Call it inside the write that stores the names, so that check and update belong together.
    /// The user name is tested first, so if both are taken only that is reported.
    /// </summary>
    static void CheckNamesFree(SqliteConnection db, SqliteTransaction? tx, string userName, string email)
    {
        if (db.Scalar<long>("SELECT COUNT(*) FROM players WHERE user_name = $u", tx, ("$u", userName)) > 0)
            throw new BackendException(BackendErrorCode.NameNotAvailable, "The user name is taken", "UserName");
        if (db.Scalar<long>("SELECT COUNT(*) FROM players WHERE email = $e", tx, ("$e", email)) > 0)
            throw new BackendException(BackendErrorCode.NameNotAvailable, "The e-mail address is in use", "Email");
    }

    /// <summary>
    /// Leaves a mail file in the outbox folder rather than sending anything. The mail only names
    /// the user; the password and sessions stay unchanged.
    /// </summary>
    object SendAccountRecoveryEmail(Caller c, SendAccountRecoveryEmailRequest q)
    {
        string email = CheckEmail(q.Email);
        string? userName = Read((db, tx) => db.Scalar<string>("SELECT user_name FROM players WHERE email = $e", tx, ("$e", email)));
        if (userName == null) throw new BackendException(BackendErrorCode.NotFound, "No account has this e-mail address", "Email");
        // The address passed CheckEmail (no line breaks), so it cannot add headers; the file name is ours.
        string text = "To: " + email + "\r\nSubject: Steelbay account recovery\r\nDate: " + c.Now.ToString("R") + "\r\n\r\n"
            + "Someone asked to recover the Steelbay account of this address.\r\nIts user name is " + userName + ".\r\n";
        Directory.CreateDirectory(options.OutboxFolder);
        // The UTC time makes the names sort by age, and the id keeps apart mails written in the
        // same second.
        string name = c.Now.UtcDateTime.ToString("yyyyMMdd-HHmmss") + "-" + NewId() + ".eml";
        // Written under a temporary name and then renamed within the folder, so a file ending in
        // ".eml" has its whole text.
        string tmp = Path.Combine(options.OutboxFolder, name + ".tmp");
        File.WriteAllText(tmp, text, Encoding.UTF8);
        File.Move(tmp, Path.Combine(options.OutboxFolder, name));
        return new EmptyResult();
    }

    // --- sessions and bans -----------------------------------------------------------------

    static byte[] HashTicket(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));

    /// <summary>
    /// Returns the player of a ticket or throws. A cached ticket is checked only for expiry, so a
    /// ban takes effect on it because BanPlayer removes it from the cache.
    /// </summary>
    string Authenticate(string? ticket, DateTimeOffset now)
    {
        // The length limit also protects the stack buffer below: UTF-8 needs at most three bytes
        // per UTF-16 character, so the longest accepted ticket fits.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > BackendLimits.SessionTicket)
            throw new BackendException(BackendErrorCode.InvalidSessionTicket, "Invalid session ticket");
        // Hashed on the stack: every request of a session comes through here.
        Span<byte> utf8 = stackalloc byte[BackendLimits.SessionTicket * 3];
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(ticket, utf8)], digest);
        string key = Convert.ToBase64String(digest);
        if (tickets.TryGetValue(key, out var known))
        {
            // A ticket whose expiry equals the current time has expired; it is dropped and the
            // database gives the final answer.
            if (known.Expires > Unix(now)) return known.Player;
            tickets.TryRemove(key, out _);
        }
        // A lambda cannot capture a stack span, so the query gets a copy on the heap.
        byte[] hash = digest.ToArray();
        // Must be taken before the read: a session ended after this point changes the epoch, and
        // the stale row is then not cached.
        long epoch = Volatile.Read(ref ticketEpoch);
        var rows = Read((db, tx) => db.Query(
            "SELECT s.player_id, s.expires, p.banned_until, p.ban_reason FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.ticket_hash = $h", tx,
            x => (Player: x.GetString(0), Expires: x.GetInt64(1), Until: x.Int64OrNull(2), Reason: x.StringOrNull(3)), ("$h", hash)));
        if (rows.Count == 0 || rows[0].Expires <= Unix(now))
            throw new BackendException(BackendErrorCode.InvalidSessionTicket, "Invalid session ticket");
        if (rows[0].Until is long until && until > Unix(now)) throw Banned(until, rows[0].Reason);
        // The gate makes comparing the epoch and adding the entry one step, so ForgetTickets
        // cannot run in between.
        lock (ticketGate)
        {
            // A ban or revoke since the read above may have ended this session: then it is not remembered.
            if (ticketEpoch == epoch)
            {
                // A full cache is emptied at once; the dropped tickets are still valid and are
                // read from the database at their next use.
                if (tickets.Count >= MaxCachedTickets) tickets.Clear();
                tickets[key] = (rows[0].Player, rows[0].Expires);
            }
        }
        return rows[0].Player;
    }

    // Checked tickets, so a request costs no session read. Only this process writes sessions, and
    // it forgets a ticket here whenever it ends one in the database.
    const int MaxCachedTickets = 100_000;
    /// <summary>
    /// Keyed by the base64 hash of the ticket, so the tickets themselves are not held here.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Player, long Expires)> tickets = new(StringComparer.Ordinal);
    readonly object ticketGate = new();
    /// <summary>
    /// Counts session endings. Only a change matters, not the value; it is raised under ticketGate.
    /// </summary>
    long ticketEpoch;

    /// <summary>
    /// The predicate gets the cache key and the player, so one method serves both a single revoked
    /// ticket and all tickets of a banned player.
    /// </summary>
    void ForgetTickets(Func<string, string, bool> ended)
    {
        lock (ticketGate)
        {
            foreach (var (key, entry) in tickets)
                if (ended(key, entry.Player)) tickets.TryRemove(key, out _);
            ticketEpoch++;
        }
    }

    /// <summary>
    /// Suppose a request takes epoch 5 and reads its row just before the delete. If it caches the
    /// row before ForgetTickets, the entry is removed there; if later, the epoch is already 6 and
    /// it caches nothing.
    /// </summary>
    void EndSessions(Action end, Func<string, string, bool> ended)
    {
        lock (ticketGate) ticketEpoch++;
        // Runs outside the gate, so cache updates do not wait for the database. If it throws, the
        // cached tickets stay.
        end();
        ForgetTickets(ended);
    }

    /// <summary>The player a ticket belongs to: how the realtime and chat services check who connects.</summary>
    public SessionInfo ValidateTicket(string ticket, DateTimeOffset now)
    {
        string playerId = Authenticate(ticket, now);
        return Read((db, tx) =>
        {
            // Authenticate gives only the player, so the expiry is read from the session row.
            long expires = db.Scalar<long>("SELECT expires FROM sessions WHERE ticket_hash = $h", tx, ("$h", HashTicket(ticket)));
            return new SessionInfo { PlayerId = playerId, DisplayName = db.Scalar<string>("SELECT display_name FROM players WHERE id = $p", tx, ("$p", playerId)), Expires = FromUnix(expires) };
        });
    }

    /// <summary>The ticket's player, or the error record: for services in the same process.</summary>
    public Task<(SessionInfo? Session, BackendError? Error)> ValidateTicketAsync(string ticket) => Task.Run(() =>
    {
        // Only a BackendException becomes an error record; any other exception faults the task.
        try { return ((SessionInfo?)ValidateTicket(ticket, Now), (BackendError?)null); }
        catch (BackendException e) { return (null, e.Error); }
    });

    /// <summary>Bans a player for a time (null: for good) and ends every session of theirs.</summary>
    public void BanPlayer(string playerId, TimeSpan? duration, string? reason)
    {
        // The largest long is later than any current time, so the ordinary "until > now" test
        // covers an endless ban as well.
        long until = duration is TimeSpan d ? Unix(Now + d) : long.MaxValue;
        int n = 0;
        EndSessions(() => n = Write(playerId, (db, tx) =>
        {
            // Ban and session delete share a transaction, so no session outlives a stored ban in
            // the table.
            int rows = db.Execute("UPDATE players SET banned_until = $u, ban_reason = $r WHERE id = $p", tx, ("$u", until), ("$r", reason), ("$p", playerId));
            db.Execute("DELETE FROM sessions WHERE player_id = $p", tx, ("$p", playerId));
            return rows;
        }), (_, player) => player == playerId);
        // The row count of the update tells whether the player exists; for an unknown id nothing
        // was changed.
        if (n == 0) throw new BackendException(BackendErrorCode.NotFound, "No such player");
        Log.Info("BackendService: player " + playerId + " banned");
    }

    /// <summary>
    /// Sessions deleted by the ban do not come back, so the player has to log in again. No cached
    /// ticket needs to be forgotten.
    /// </summary>
    public void UnbanPlayer(string playerId) =>
        Write(playerId, (db, tx) => db.Execute("UPDATE players SET banned_until = NULL, ban_reason = NULL WHERE id = $p", tx, ("$p", playerId)));
}
