using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Steelbay.Services.Backend;

/// <summary>What a verified social-network or platform-games token says about its holder; Friends are the
/// holder's friends on that network (their subjects), Expires when the token stops being valid, Nonce
/// the token's own random id when it carries one (one-time codes do).</summary>
public sealed record VerifiedIdentity(string Subject, string? FullName, IReadOnlyList<string>? Friends = null, DateTimeOffset? Expires = null, string? Nonce = null);

/// <summary>
/// Checks a token that a social network or the platform games service signed on the device. The
/// real signers come with the device stand-ins; until then the development verifier below is used.
/// </summary>
public interface IIdentityTokenVerifier
{
    /// <summary>The holder, or null when the token is forged, expired or meant for another source.</summary>
    VerifiedIdentity? Verify(string token, DateTimeOffset now);
}

/// <summary>
/// Tokens of the form payload.signature, both base64url, the payload a JSON object
/// {"iss", "sub", "name", "exp"} and the signature HMAC-SHA256 of the payload text under a shared
/// secret that is a setting. The device stand-ins sign them with <see cref="Sign"/>.
/// </summary>
public sealed class DevelopmentTokenVerifier : IIdentityTokenVerifier
{
    readonly byte[] secret;
    readonly string source;

    public DevelopmentTokenVerifier(string source, string secret)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("the token secret must not be empty", nameof(secret));
        this.source = source;
        this.secret = Encoding.UTF8.GetBytes(secret);
    }

    public const int MaxFriends = 500;

    /// <param name="nonce">A random id that makes each token unique; a one-time code needs one so that it can be redeemed once.</param>
    public string Sign(string subject, string? fullName, DateTimeOffset expires, IEnumerable<string>? friends = null, string? nonce = null)
    {
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = source, ["sub"] = subject, ["name"] = fullName, ["exp"] = expires.ToUnixTimeSeconds(), ["friends"] = friends?.ToArray(),
        };
        if (nonce != null) claims["jti"] = nonce;
        var payload = JsonSerializer.SerializeToUtf8Bytes(claims);
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(secret, payload));
    }

    public VerifiedIdentity? Verify(string token, DateTimeOffset now)
    {
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        byte[]? payload = FromBase64Url(token[..dot]);
        byte[]? signature = FromBase64Url(token[(dot + 1)..]);
        if (payload == null || signature == null) return null;
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(secret, payload), signature)) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("iss", out var iss) || iss.ValueKind != JsonValueKind.String || iss.GetString() != source) return null;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(sub.GetString())) return null;
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long expires) || now.ToUnixTimeSeconds() >= expires) return null;
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            string subject = sub.GetString()!;
            List<string>? friends = null;
            if (root.TryGetProperty("friends", out var f) && f.ValueKind == JsonValueKind.Array)
            {
                friends = new List<string>();
                foreach (var item in f.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.String && item.GetString()!.Length is > 0 and <= 128 && friends.Count < MaxFriends) friends.Add(item.GetString()!);
            }
            string? nonce = root.TryGetProperty("jti", out var j) && j.ValueKind == JsonValueKind.String && j.GetString()!.Length is > 0 and <= 128 ? j.GetString() : null;
            return subject.Length > 128 ? null : new VerifiedIdentity(subject, name?.Length > 128 ? name[..128] : name, friends, DateTimeOffset.FromUnixTimeSeconds(expires), nonce);
        }
        catch (JsonException) { return null; }
    }

    static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromBase64Url(string text)
    {
        string b = text.Replace('-', '+').Replace('_', '/');
        b += (b.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(b); }
        catch (FormatException) { return null; }
    }
}

/// <summary>The source names the development verifiers expect in their tokens.</summary>
public static class DevelopmentTokenSources
{
    public const string SocialNetwork = "steelbay-social";
    public const string PlatformGames = "steelbay-platform-games";
}
