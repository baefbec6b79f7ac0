using System.Security.Cryptography;
using System.Text;
using Steelbay.Common;

namespace Steelbay.Services.FileHost;

/// <summary>What the file host answers one request with.</summary>
public readonly record struct FileHostAnswer(int Status, byte[] Body, string ContentType)
{
    public static FileHostAnswer NotFound() => new(404, Encoding.UTF8.GetBytes("not found"), "text/plain; charset=utf-8");
}

/// <summary>How the test mode answers the requests under one path.</summary>
public enum FileHostBehaviour
{
    Normal,
    NotFound,
    /// <summary>Waits before answering (and gives up with the request when the client does).</summary>
    Slow,
    /// <summary>Answers 200 with bytes that are not a picture.</summary>
    BrokenImage,
}

/// <summary>
/// Scripted answers for tests: the first rule whose path prefix matches a request decides. Safe to
/// change while requests run.
/// </summary>
public sealed class FileHostScript
{
    readonly object gate = new();
    readonly List<(string Prefix, FileHostBehaviour Behaviour)> rules = new();

    /// <summary>How long a slow answer waits.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>The clock a slow answer waits on; a manual one lets a test decide when it ends.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Answers every path that begins with <paramref name="pathPrefix"/> ("" for all) this way.</summary>
    public FileHostScript Answer(string pathPrefix, FileHostBehaviour behaviour)
    {
        lock (gate) rules.Add((pathPrefix.TrimStart('/'), behaviour));
        return this;
    }

    /// <summary>Slow answers waiting right now.</summary>
    public int Waiting => Volatile.Read(ref waiting);
    internal int waiting;

    public void Clear()
    {
        lock (gate) rules.Clear();
    }

    internal FileHostBehaviour For(string path)
    {
        lock (gate)
            foreach (var (prefix, b) in rules)
                if (path.StartsWith(prefix, StringComparison.Ordinal)) return b;
        return FileHostBehaviour.Normal;
    }
}

/// <summary>
/// Answers file requests from one content folder: the app configuration documents, news and
/// news-feed pictures, avatars. A path never leaves the folder. An avatar that has no file is drawn
/// from its name, so every identity has a picture. The server and the embedded host share this.
/// </summary>
public sealed class FileHostResponder
{
    const string AvatarFolder = FileHostAddresses.AvatarFolder;
    const string GraphFolder = FileHostAddresses.GraphFolder;
    const int AvatarSize = 128;

    readonly string root;

    public FileHostResponder(string contentFolder, FileHostScript? script = null)
    {
        root = Path.GetFullPath(contentFolder);
        Script = script ?? new FileHostScript();
    }

    public string ContentFolder => root;
    public FileHostScript Script { get; }

    /// <summary>Answers a GET of <paramref name="urlPath"/> (the URL's path, still percent-encoded).</summary>
    public async Task<FileHostAnswer> RespondAsync(string urlPath, CancellationToken cancel = default)
    {
        string? relative = Resolve(urlPath);
        if (relative == null) return FileHostAnswer.NotFound();
        switch (Script.For(relative))
        {
            case FileHostBehaviour.NotFound:
                return FileHostAnswer.NotFound();
            case FileHostBehaviour.BrokenImage:
                return new FileHostAnswer(200, Encoding.ASCII.GetBytes("\x89PNG this is not a picture"), "image/png");
            case FileHostBehaviour.Slow:
                // Counted only once its timer exists, so a test that sees it waiting can move the clock past it.
                var delay = Task.Delay(Script.SlowDelay, Script.Time, cancel);
                Interlocked.Increment(ref Script.waiting);
                try { await delay.ConfigureAwait(false); }
                finally { Interlocked.Decrement(ref Script.waiting); }
                break;
        }
        return Read(relative);
    }

    /// <summary>The file's answer now, without the test mode's delays.</summary>
    public FileHostAnswer Read(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return FileHostAnswer.NotFound();
        try
        {
            if (File.Exists(full)) return new FileHostAnswer(200, File.ReadAllBytes(full), ContentType(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileHostAnswer.NotFound();
        }
        if (AvatarName(relative) is string name) return new FileHostAnswer(200, DrawAvatar(name), "image/png");
        return FileHostAnswer.NotFound();
    }

    /// <summary>The path inside the folder, with '/' separators, or null for one that is not allowed.</summary>
    internal static string? Resolve(string urlPath)
    {
        string path;
        try { path = Uri.UnescapeDataString(urlPath ?? ""); }
        catch (UriFormatException) { return null; }
        int query = path.IndexOfAny(['?', '#']);
        if (query >= 0) path = path[..query];
        path = path.TrimStart('/');
        if (path.Length == 0 || path.Length > 512) return null;
        var parts = path.Split('/');
        foreach (var p in parts)
        {
            // No climbing out, no hidden files, no drive or stream names.
            if (p.Length == 0 || p == "." || p == ".." || p.StartsWith('.') || p.IndexOfAny(['\\', ':', '\0']) >= 0) return null;
        }
        return string.Join('/', parts);
    }

    /// <summary>The identity an avatar path names: "avatars/ID.png", or the social network's own "graph/ID/picture".</summary>
    static string? AvatarName(string relative)
    {
        string name;
        if (relative.StartsWith(AvatarFolder + "/", StringComparison.Ordinal) && relative.EndsWith(".png", StringComparison.Ordinal))
            name = relative[(AvatarFolder.Length + 1)..^4];
        else if (relative.StartsWith(GraphFolder + "/", StringComparison.Ordinal) && relative.EndsWith("/picture", StringComparison.Ordinal)
                 && relative.Length > GraphFolder.Length + 1 + "/picture".Length)
            name = relative[(GraphFolder.Length + 1)..^"/picture".Length];
        else return null;
        if (name.Length is 0 or > 128) return null;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return name;
    }

    static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".plist" or ".xml" => "application/xml",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>A picture made from the name alone: a mirrored five-by-five pattern in a colour of its own.</summary>
    internal static byte[] DrawAvatar(string name)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        var (r, g, b) = (64 + hash[0] % 160, 64 + hash[1] % 160, 64 + hash[2] % 160);
        var image = new PixelImage(AvatarSize, AvatarSize);
        const int cells = 5, margin = 14;
        int cell = (AvatarSize - 2 * margin) / cells;
        for (int y = 0; y < AvatarSize; y++)
            for (int x = 0; x < AvatarSize; x++)
            {
                int cx = (x - margin) / cell, cy = (y - margin) / cell;
                bool inside = x >= margin && y >= margin && cx < cells && cy < cells;
                int col = cx < 3 ? cx : cells - 1 - cx;
                bool on = inside && (hash[3 + cy * 3 + col] & 1) == 1;
                int i = (y * AvatarSize + x) * 4;
                image.Rgba[i] = (byte)(on ? r : 236);
                image.Rgba[i + 1] = (byte)(on ? g : 238);
                image.Rgba[i + 2] = (byte)(on ? b : 242);
                image.Rgba[i + 3] = 255;
            }
        return ImageCodec.EncodePng(image);
    }
}
