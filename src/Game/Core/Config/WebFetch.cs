using System.Collections;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// One GET as a routine step: waits across frames for the answer and gives up after the time-out
/// of the frame clock, so a request that hangs fails (and can be tried again) instead of waiting forever.
/// </summary>
internal sealed class WebFetch
{
    public const float DefaultTimeout = 30f;

    public string? error;
    public byte[]? bytes;
    public string? text;

    public bool Succeeded => string.IsNullOrEmpty(error);

    public static IEnumerator Get(string url, WebFetch into, float timeout = DefaultTimeout)
    {
        var runtime = Runtime.Current;
        var request = runtime.Platform.Http.Get(url, timeout);
        double start = runtime.Clock.RealTimeSinceStart;
        while (!request.IsDone)
        {
            if (runtime.Clock.RealTimeSinceStart - start >= timeout)
            {
                request.Cancel();
                into.error = "timed out after " + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
                yield break;
            }
            yield return null;
        }
        into.error = request.Error;
        into.bytes = request.Bytes;
        into.text = request.Text;
    }
}
