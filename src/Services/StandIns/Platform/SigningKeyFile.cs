using System.Security.Cryptography;
using Steelbay.Common;

namespace Steelbay.Services;

/// <summary>
/// A stand-in service's RSA signing key in a PEM file: the one the settings name, or, when there is
/// none, a pair made in the service's data folder (readable by the user only). The backend checks
/// what the service signs with the public half.
/// </summary>
public static class SigningKeyFile
{
    // The desktop program makes its stand-ins' keys on workers while the game may open them on the
    // main thread: one opener at a time for each file, so that all read the one pair the first made.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> files = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the key from <paramref name="pemPath"/>; when that is null or empty, from (or made in)
    /// <paramref name="dataFolder"/>. A named file that is missing or unreadable is an error: a
    /// service that signs with a key nobody configured would sign what the backend rejects.
    /// </summary>
    public static RSA Open(string dataFolder, string fileName, string? pemPath, string owner)
    {
        if (!string.IsNullOrEmpty(pemPath))
        {
            var named = RSA.Create();
            named.ImportFromPem(File.ReadAllText(pemPath));
            return named;
        }
        var path = Path.GetFullPath(Path.Combine(dataFolder, fileName));
        lock (files.GetOrAdd(path, _ => new object())) return OpenOrMake(dataFolder, path, owner);
    }

    static RSA OpenOrMake(string dataFolder, string path, string owner)
    {
        Directory.CreateDirectory(dataFolder);
        if (File.Exists(path))
        {
            try
            {
                var rsa = RSA.Create();
                rsa.ImportFromPem(File.ReadAllText(path));
                return rsa;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                // Our own key file is damaged: a new pair replaces it (the backend is given the new public key).
                Log.Warning(owner + ": the key in " + path + " is unreadable, making a new one: " + e.Message);
            }
        }
        var fresh = RSA.Create(2048);
        UserOnlyFile.Write(path, fresh.ExportPkcs8PrivateKeyPem());
        return fresh;
    }

    /// <summary>The public half as base64 SubjectPublicKeyInfo, the form the backend's settings hold.</summary>
    public static string PublicKeyBase64(RSA rsa) => Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
}
