namespace Steelbay.Services.Realtime;

/// <summary>The regions a client can reach: a code and the endpoint of that region's server.</summary>
public sealed class RealtimeRegions
{
    /// <summary>The region codes the game knows; "none" asks the client for the best region.</summary>
    public static readonly string[] KnownCodes = ["eu", "us", "asia", "jp", "au", "usw", "sa", "cae", "kr", "in", "ru", "rue"];
    public const string Best = "none";

    readonly List<(string Code, IRealtimeEndpoint Endpoint)> regions = new();

    public RealtimeRegions Add(string code, IRealtimeEndpoint endpoint)
    {
        regions.RemoveAll(r => r.Code == code);
        regions.Add((code, endpoint));
        return this;
    }

    public IReadOnlyList<(string Code, IRealtimeEndpoint Endpoint)> All => regions;
    public IRealtimeEndpoint? Find(string code) => regions.FirstOrDefault(r => r.Code == code).Endpoint;
}
