using System.Security.Cryptography;
using System.Text.Json;
using Steelbay.Common;

namespace Steelbay.Services.Platform;

/// <summary>One identity the device stand-ins keep on this machine.</summary>
public sealed record LocalIdentity(string Id, string Name);

/// <summary>
/// The identities a stand-in offers in its sign-in dialog, kept as JSON in the data folder. A file
/// that cannot be read is set aside, not overwritten, so nothing is lost.
/// </summary>
public sealed class LocalIdentities
{
    readonly string path;
    readonly string idPrefix;
    readonly List<LocalIdentity> list = new();

    public LocalIdentities(string dataFolder, string fileName, string idPrefix)
    {
        path = Path.Combine(dataFolder, fileName);
        this.idPrefix = idPrefix;
        Load();
    }

    public IReadOnlyList<LocalIdentity> All => list;

    public LocalIdentity? Find(string id) => list.FirstOrDefault(i => i.Id == id);

    /// <summary>A new identity with a random id and a pilot name, saved at once.</summary>
    public LocalIdentity Create(string? name = null)
    {
        string id = idPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var identity = new LocalIdentity(id, string.IsNullOrWhiteSpace(name) ? "Pilot " + RandomNumberGenerator.GetInt32(1000, 10000) : name.Trim());
        list.Add(identity);
        Save();
        return identity;
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var items = JsonSerializer.Deserialize<List<LocalIdentity>>(File.ReadAllText(path));
            foreach (var i in items ?? [])
                if (!string.IsNullOrEmpty(i?.Id) && i.Id.Length <= 64 && !string.IsNullOrEmpty(i.Name)) list.Add(i with { Name = i.Name.Length > 64 ? i.Name[..64] : i.Name });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = path + ".broken";
            Log.Warning("LocalIdentities: cannot read " + path + " (" + e.Message + "); kept as " + aside);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
        }
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(list));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("LocalIdentities: cannot save " + path + ": " + e.Message);
        }
    }
}

/// <summary>
/// The secret the device stand-ins sign their tokens with and the embedded backend checks them with.
/// Made at random on first use and kept in the data folder, readable by the user only.
/// </summary>
public static class PlatformSigningKey
{
    public const string FileName = "platform-signing.key";

    public static string LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (kept.Length >= 32) return kept;
        }
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        UserOnlyFile.Write(path, secret);
        return secret;
    }
}
