using System.Security.Cryptography;
using System.Text;

namespace Steelbay.Game;

/// <summary>
/// The whole-file cipher of the property lists: AES in ECB mode with ISO 10126 padding, the UTF-8
/// bytes of the key text used as the key as they are (32 characters give a 256-bit key). No state:
/// the service object exists only because the framework creates one on the first enciphered file.
/// </summary>
[Template]
public sealed class GameEngineCrypt : GameEngineSingleton<GameEngineCrypt>
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The enciphered UTF-8 bytes of the text; null for a key AES does not take.</summary>
    public static byte[]? encrypt(string toEncrypt, string key)
    {
        if (toEncrypt == null || key == null) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes.EncryptEcb(Encoding.UTF8.GetBytes(toEncrypt), PaddingMode.ISO10126);
        }
        catch (CryptographicException) { return null; }
    }

    /// <summary>
    /// The deciphered text; null for a bad key, a length that is not whole blocks, bad padding, or
    /// bytes that are not UTF-8 (what a wrong key nearly always gives).
    /// </summary>
    public static string? decrypt(byte[] toEncryptArray, string key)
    {
        if (toEncryptArray == null || key == null) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            byte[] plain = aes.DecryptEcb(toEncryptArray, PaddingMode.ISO10126);
            return StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // ArgumentException covers bytes that do not decode as UTF-8.
            return null;
        }
    }

    /// <summary>Base64 of the text's ASCII bytes.</summary>
    public static string ToBase64(string asciiText) => Convert.ToBase64String(Encoding.ASCII.GetBytes(asciiText ?? ""));

    /// <summary>The ASCII text of base64 bytes; null when the text is not base64.</summary>
    public static string? FromBase64(string base64Text)
    {
        try { return Encoding.ASCII.GetString(Convert.FromBase64String(base64Text ?? "")); }
        catch (FormatException) { return null; }
    }
}
