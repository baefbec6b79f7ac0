namespace Steelbay.Common;

/// <summary>Raises an event handler by handler: one that throws is logged, and the rest still hear it.</summary>
public static class Listeners
{
    /// <param name="who">Names the handler in the log line, which goes on " failed: " and the exception.</param>
    public static void Raise(Action? handlers, string who)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error(who + " failed: " + e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg, string who)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception e) { Log.Error(who + " failed: " + e); }
        }
    }
}
