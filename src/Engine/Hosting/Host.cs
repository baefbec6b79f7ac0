using Steelbay.Engine.Core;

namespace Steelbay.Engine.Hosting;

/// <summary>
/// Owns a runtime and drives its frames. The window host and the headless host share this loop
/// and differ only in the window, the drawing and the clock.
/// </summary>
public abstract class Host : IDisposable
{
    protected Host(IClockSource clock, RuntimeOptions? options)
    {
        Runtime = new Runtime(clock, options);
    }

    public Runtime Runtime { get; }

    /// <summary>Runs one frame of the runtime.</summary>
    public virtual void RunFrame() => Runtime.RunFrame();

    /// <summary>Sends the quit notification, then tears the world down with every destroy hook.</summary>
    public virtual void Dispose()
    {
        Runtime.NotifyQuit();
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
