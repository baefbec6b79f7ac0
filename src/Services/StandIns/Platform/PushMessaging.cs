using System.Security.Cryptography;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Platform;

/// <summary>
/// Push messaging on the desktop: registration yields a device token (random, kept in the data
/// folder so it stays the same across runs), and messages handed in arrive as events. Every event
/// is raised on the main thread through the queue given.
/// </summary>
public sealed class PushMessaging
{
    public const string TokenFile = "push.token";

    readonly string folder;
    readonly MainThreadQueue mainThread;

    public PushMessaging(string dataFolder, MainThreadQueue mainThread)
    {
        folder = dataFolder;
        this.mainThread = mainThread;
    }

    public event Action<string>? RegistrationSucceeded;
    public event Action<string>? RegistrationFailed;
    public event Action<IReadOnlyDictionary<string, string>>? MessageReceived;

    /// <summary>Test mode: the next registration fails with this text.</summary>
    public string? FailNextRegistration { get; set; }

    public void Register(string senderId)
    {
        if (FailNextRegistration is { } failure)
        {
            FailNextRegistration = null;
            mainThread.Post(() => RegistrationFailed?.Invoke(failure));
            return;
        }
        string token;
        try { token = LoadOrCreateToken(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mainThread.Post(() => RegistrationFailed?.Invoke("cannot keep the token: " + e.Message));
            return;
        }
        Log.Info("PushMessaging: registered for sender " + (string.IsNullOrEmpty(senderId) ? "(none)" : senderId));
        mainThread.Post(() => RegistrationSucceeded?.Invoke(token));
    }

    /// <summary>Hands a message to the game as if it had been pushed.</summary>
    public void Deliver(IReadOnlyDictionary<string, string> message) => mainThread.Post(() => MessageReceived?.Invoke(message));

    string LoadOrCreateToken()
    {
        string path = Path.Combine(folder, TokenFile);
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (kept.Length == 64) return kept;
        }
        Directory.CreateDirectory(folder);
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        File.WriteAllText(path + ".tmp", token);
        File.Move(path + ".tmp", path, overwrite: true);
        return token;
    }
}
