namespace Steelbay.Services.Backend.Storage;

/// <summary>
/// Serialises work per key (a player, an identity) with a fixed set of striped semaphores, so the
/// memory does not grow with the number of players; two keys may share a stripe and then wait on
/// each other, which is only slower.
/// </summary>
public sealed class KeyedLocks
{
    readonly SemaphoreSlim[] stripes;

    public KeyedLocks(int stripeCount = 1024)
    {
        stripes = new SemaphoreSlim[stripeCount];
        for (int i = 0; i < stripes.Length; i++) stripes[i] = new SemaphoreSlim(1, 1);
    }

    SemaphoreSlim For(string key) => stripes[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % (uint)stripes.Length)];

    public T Run<T>(string key, Func<T> work)
    {
        var gate = For(key);
        gate.Wait();
        try { return work(); }
        finally { gate.Release(); }
    }

    public async Task<T> RunAsync<T>(string key, Func<T> work, CancellationToken cancel = default)
    {
        var gate = For(key);
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try { return work(); }
        finally { gate.Release(); }
    }
}
