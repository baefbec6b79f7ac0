/*
 * Checks that a server given only the public half of a key pair can verify receipts signed with
 * the private half, and that unsuitable key files stop it at startup. Each test works in a
 * temporary folder that holds the key files, and the settings name a file relative to it. The last
 * test covers several callers opening a key file that does not exist yet.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Steelbay.Server;
using Steelbay.Services.Store;

namespace Steelbay.Services.Tests.Store;

/// <summary>The server's steps: one key pair for the store stand-ins, its public half in the server's settings.</summary>
public sealed class ServerReceiptKeyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share key files, and Dispose
    /// removes the folder after each one.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("steelbay-receiptkey-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Replace is case-sensitive, so it changes the value KEY and leaves the Key in the property
    /// name alone.
    /// </summary>
    static JsonElement Backend(string keyFile) =>
        JsonDocument.Parse("""{ "backend": { "developmentTokenSecret": "s", "receiptPublicKeyFile": "KEY" } }""".Replace("KEY", keyFile)).RootElement;

    [Fact]
    public void A_public_key_file_lets_the_server_check_what_a_store_signing_with_its_pair_issues()
    {
        using var rsa = RSA.Create(2048);
        // What `openssl genpkey` and `openssl pkey -pubout` write.
        File.WriteAllText(Path.Combine(folder, "store.pem"), rsa.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(folder, "store.pub"), rsa.ExportSubjectPublicKeyInfoPem());

        var module = BackendModule.FromSettings(Backend("store.pub"), folder)!;
        using var store = StoreReceipts.Open(Path.Combine(folder, "data"), Path.Combine(folder, "store.pem"));
        var receipt = store.Sign("com.steelbay.game", "steelbay.platinum.small", "GPA.1", 0, "token");
        Assert.True(StoreReceipts.Verify(receipt, module.Options.ReceiptPublicKey!));
    }

    [Theory]
    [InlineData("missing.pub", "not a readable public key")]
    [InlineData("store.pem", "private key")]
    public void A_key_file_the_server_cannot_or_must_not_keep_stops_it_with_the_reason(string file, string reason)
    {
        using var rsa = RSA.Create(2048);
        File.WriteAllText(Path.Combine(folder, "store.pem"), rsa.ExportPkcs8PrivateKeyPem());
        // The private key is written in both cases, so the first fails only because its file is
        // absent. The second fails although its file is readable, since a server that verifies
        // needs no private half.
        var e = Assert.Throws<InvalidDataException>(() => BackendModule.FromSettings(Backend(file), folder));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task Openers_of_one_missing_key_file_at_once_all_get_the_one_pair_it_is_made_with()
    {
        // The desktop program makes the store's key on a worker while the store may open it on the main thread.
        string data = Path.Combine(folder, "store");
        // The data folder does not exist yet, so the four tasks compete to create the key. Each
        // returns its public half as text, which outlives the disposed RSA object.
        var opened = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            using var rsa = SigningKeyFile.Open(data, StoreReceipts.DefaultKeyFileName, null, "test");
            return SigningKeyFile.PublicKeyBase64(rsa);
        })).ToArray();
        string[] keys = await Task.WhenAll(opened);
        using var kept = RSA.Create();
        kept.ImportFromPem(File.ReadAllText(Path.Combine(data, StoreReceipts.DefaultKeyFileName)));
        // Comparing with the file, and not just among the callers, also catches a pair that was
        // handed out but then overwritten on disk.
        Assert.All(keys, k => Assert.Equal(SigningKeyFile.PublicKeyBase64(kept), k));
    }
}
