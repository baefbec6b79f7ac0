/*
 * Checks names, passwords, addresses and keys against length and character rules. The Problem
 * methods change nothing and return a sentence fit to show the user; the Check methods in
 * BackendService turn that sentence into an exception carrying the field's name, or hand the text
 * back unchanged so that they can wrap a value in place. Lengths are counted in UTF-16 chars,
 * except for display names, which are counted in runes.
 */
using System.Text;

namespace Steelbay.Services.Backend.Server;

/// <summary>What the backend accepts as names, passwords, addresses and keys. Each check answers the problem, or null.</summary>
public static class BackendRules
{
    public const int DisplayNameMin = 3, DisplayNameMax = 25;
    public const int UserNameMin = 3, UserNameMax = 20;
    public const int PasswordMin = 6, PasswordMax = BackendLimits.Password;
    public const int EmailMax = BackendLimits.Email;
    public const int AvatarUrlMax = BackendLimits.AvatarUrl;

    /// <summary>Letters and digits of any script, single blanks between words, and _ - . ; nothing a text renderer could read as markup.</summary>
    public static string? DisplayNameProblem(string name)
    {
        // Counts runes, so a letter stored as two chars (a surrogate pair) counts once toward the
        // limits.
        int length = 0;
        // Starts as the zero rune, so a leading blank is not taken for a double one; the check
        // after the loop refuses it.
        Rune previous = default;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            bool ok = Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '_' or '-' or '.';
            if (!ok) return "The display name may hold only letters, digits, blanks and _ - .";
            if (rune.Value == ' ' && previous.Value == ' ') return "The display name may not hold two blanks in a row";
            previous = rune;
        }
        if (length < DisplayNameMin || length > DisplayNameMax) return "The display name must be " + DisplayNameMin + " to " + DisplayNameMax + " characters long";
        // Must follow the length check, which has already refused an empty name; name[0] would
        // throw on one.
        if (name[0] == ' ' || name[^1] == ' ') return "The display name may not begin or end with a blank";
        return null;
    }

    public static string? UserNameProblem(string name)
    {
        // Length goes first, so an overlong name is refused without being scanned.
        if (name.Length < UserNameMin || name.Length > UserNameMax) return "The user name must be " + UserNameMin + " to " + UserNameMax + " characters long";
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return "The user name may hold only letters, digits and _ - .";
        return null;
    }

    public static string? PasswordProblem(string password) =>
        password.Length < PasswordMin || password.Length > PasswordMax ? "The password must be " + PasswordMin + " to " + PasswordMax + " characters long" : null;

    public static string? EmailProblem(string email)
    {
        int at = email.IndexOf('@');
        bool ok = email.Length <= EmailMax && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1
                  && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.');
        // Refuses blanks, control characters and these separators and quotes anywhere; letters
        // beyond ASCII pass.
        foreach (char ch in email)
            if (ch <= ' ' || ch == 127 || ch is '<' or '>' or '"' or ',' or ';' or '\\') ok = false;
        return ok ? null : "The e-mail address is not valid";
    }

    /// <summary>Avatars are shown to other players, so only https addresses or the file host's own.</summary>
    public static string? AvatarUrlProblem(string url, IReadOnlyList<string> fileHostAddresses)
    {
        if (url.Length > AvatarUrlMax) return "The avatar address is longer than " + AvatarUrlMax + " characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "The avatar address is not an absolute address";
        // An https address with a user part (user@host) falls through to the loop, which refuses
        // user parts too.
        if (uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0) return null;
        foreach (var host in fileHostAddresses)
            if (Uri.TryCreate(host, UriKind.Absolute, out var b) && b.Scheme == uri.Scheme && b.Authority == uri.Authority
                && uri.AbsolutePath.StartsWith(b.AbsolutePath, StringComparison.Ordinal) && uri.UserInfo.Length == 0)
                return null;
        return "The avatar address must be an https address or one of the file host";
    }

    /// <summary>Keys of user data and statistic names: letters, digits and _ - . : of bounded length.</summary>
    public static bool IsKey(string key, int maxLength)
    {
        // The limit is inclusive, and an empty key is refused whatever the limit.
        if (key.Length == 0 || key.Length > maxLength) return false;
        foreach (char ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ':')) return false;
        return true;
    }
}

public sealed partial class BackendService
{
    /// <summary>
    /// The pattern matches only a non-null problem, so null from the rule means the text is
    /// returned as it came.
    /// </summary>
    static string CheckUserName(string s) => BackendRules.UserNameProblem(s) is string p ? throw Invalid("UserName", p) : s;
    static string CheckPassword(string s) => BackendRules.PasswordProblem(s) is string p ? throw Invalid("Password", p) : s;
    static string CheckEmail(string s) => BackendRules.EmailProblem(s) is string p ? throw Invalid("Email", p) : s;
    static string CheckDisplayName(string s) => BackendRules.DisplayNameProblem(s) is string p ? throw Invalid("DisplayName", p) : s;
}
