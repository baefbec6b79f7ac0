using System.Security.Cryptography;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// Salted PBKDF2-SHA256. The stored form names its iteration count, so raising the count later
/// keeps every stored password readable.
/// </summary>
public static class PasswordHasher
{
    public const int MinimumIterations = 100_000;
    const int SaltBytes = 16, HashBytes = 32;
    const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations = MinimumIterations)
    {
        iterations = Math.Max(iterations, MinimumIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return Scheme + "$" + iterations + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    public static bool Verify(string password, string? stored)
    {
        if (stored == null) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    // Spends the same time on an unknown user name as on a wrong password.
    static readonly string decoy = Hash("decoy-" + Guid.NewGuid());
    public static void VerifyDecoy(string password) => Verify(password, decoy);
}
