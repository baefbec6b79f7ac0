using System.Text.Json;

namespace Steelbay.Services.Backend;

/// <summary>
/// One backend operation as both sides see it: its name, whether it needs a session, and its fields,
/// whose property names are the request's JSON names. The client sends the record; the server reads
/// it back with <see cref="Read"/>, which refuses a field of the wrong shape or size.
/// </summary>
public interface IBackendRequest<TSelf> where TSelf : IBackendRequest<TSelf>
{
    static abstract string Operation { get; }
    static abstract bool NeedsSession { get; }

    /// <summary>The request from its body; checks that need the server's state are left to the server.</summary>
    static abstract TSelf Read(RequestReader request);
}

public static class BackendRequest
{
    /// <summary>The body the client sends for a request.</summary>
    public static byte[] Encode<T>(T request) where T : IBackendRequest<T> => JsonSerializer.SerializeToUtf8Bytes(request, BackendJson.Options);
}

/// <summary>Field sizes that more than one request, or a request and the server's own checks, share.</summary>
public static class BackendLimits
{
    /// <summary>Device, custom and player ids.</summary>
    public const int Id = 128;
    /// <summary>Social-network access tokens and platform-games server auth codes.</summary>
    public const int IdentityToken = 4096;
    public const int SessionTicket = 256;
    /// <summary>What is read of a user name or display name; the rules for a good one are the server's.</summary>
    public const int Name = 64;
    public const int Password = 100, Email = 254, AvatarUrl = 512;
    public const int UserDataKey = 64, UserDataValue = 10_000, UserDataPerRequest = 10;
    public const int StatisticName = 64, TitleDataKey = 256;
    /// <summary>Keys or names one read may ask for.</summary>
    public const int KeysPerRead = 100;
    public const int CatalogVersion = 16;
}
