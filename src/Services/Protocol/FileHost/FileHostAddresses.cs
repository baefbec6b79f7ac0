namespace Steelbay.Services.FileHost;

/// <summary>Where the file host keeps what: the addresses both the host and its callers build.</summary>
public static class FileHostAddresses
{
    /// <summary>The address the game reaches the file host at when it runs in process.</summary>
    public static readonly Uri DefaultBaseAddress = new("http://files.steelbay.localhost/");

    public const string AvatarFolder = "avatars";
    public const string GraphFolder = "graph";

    /// <summary>Where the file host at <paramref name="baseAddress"/> serves the avatar of an identity (drawn when it has no file).</summary>
    public static string AvatarUrl(Uri baseAddress, string identity)
    {
        string b = baseAddress.AbsoluteUri;
        var folder = new Uri(b.EndsWith('/') ? b : b + "/");
        return new Uri(folder, AvatarFolder + "/" + Uri.EscapeDataString(identity) + ".png").AbsoluteUri;
    }

    /// <summary>The app configuration document's name for a version and platform ("appconfig_v1.android.plist").</summary>
    public static string AppConfigDocument(string version, string platformName) => "appconfig_v" + version + "." + platformName + ".plist";
}
