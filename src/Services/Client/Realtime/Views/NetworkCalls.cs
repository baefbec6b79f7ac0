using System.Reflection;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

/// <summary>
/// Marks a method that other clients may call by name through the object's network view. Nothing
/// unmarked can be reached from the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkCallAttribute : Attribute;

/// <summary>Who runs a call made on a network view.</summary>
public enum NetworkTargets : byte
{
    /// <summary>Runs here at once, then on every other client.</summary>
    All = 0,
    Others = 1,
    /// <summary>Runs on the master client only (here at once when this is the master).</summary>
    MasterClient = 2,
    /// <summary>The server echoes it to everyone, this client included, so every client runs it in the same order.</summary>
    AllViaServer = 3,
    /// <summary>As <see cref="All"/>, and kept for players who join later.</summary>
    AllBuffered = 4,
    /// <summary>As <see cref="AllViaServer"/>, and kept for players who join later.</summary>
    AllBufferedViaServer = 5,
}

/// <summary>
/// What a call or a state read knows of where it came from. The sender is the actor number the
/// server stamped on the message, never a number the message claims: handlers check it.
/// </summary>
public readonly struct NetworkCallInfo(NetworkView view, int senderActor, RealtimePlayer? sender, double sentServerTime)
{
    public NetworkView View { get; } = view;
    public int SenderActor { get; } = senderActor;
    /// <summary>The sending member; null when it has already left the room or there is no room.</summary>
    public RealtimePlayer? Sender { get; } = sender;
    /// <summary>Server time at which a state send was written; 0 for calls.</summary>
    public double SentServerTime { get; } = sentServerTime;
}

/// <summary>A component's share of a view's state stream, called in the view's observed order at each send.</summary>
public interface INetworkObserver
{
    /// <summary>On the controlling client the stream writes; on every other client it reads the same values in the same order.</summary>
    void OnSerializeView(NetworkStream stream, NetworkCallInfo info);
}

/// <summary>One callable method of a component type.</summary>
sealed class CallableMethod(MethodInfo method, Type[] parameters, bool wantsInfo)
{
    public readonly MethodInfo Method = method;
    public readonly Type[] Parameters = parameters;
    public readonly bool WantsInfo = wantsInfo;
    public string Name => Method.Name;

    /// <summary>Whether the arguments fit the parameters exactly as the wire delivers them.</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            var a = args[i];
            if (a == null) { if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false; }
            else if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    public void Invoke(Component target, object?[] args, in NetworkCallInfo info)
    {
        object?[] call = args;
        if (WantsInfo)
        {
            call = new object?[args.Length + 1];
            Array.Copy(args, call, args.Length);
            call[^1] = info;
        }
        Method.Invoke(target, call);
    }
}

/// <summary>The callable methods of each component type, found once by reflection and keyed by the hash of their name.</summary>
static class NetworkCallTable
{
    static readonly Dictionary<Type, Dictionary<int, CallableMethod>> byType = new();

    public static int Hash(string name) => NetworkCallHash.Of(name);

    public static Dictionary<int, CallableMethod> For(Type type)
    {
        if (byType.TryGetValue(type, out var table)) return table;
        table = new Dictionary<int, CallableMethod>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<NetworkCallAttribute>() == null) continue;
                var ps = m.GetParameters();
                bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkCallInfo);
                var types = ps.Take(wantsInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
                int hash = Hash(m.Name);
                if (table.TryGetValue(hash, out var have))
                {
                    // An override found again on a base type, or a second method of one name: the first (most derived) stays.
                    if (have.Name != m.Name) Log.Error("NetworkCallTable: " + type.Name + "." + m.Name + " and " + have.Name + " share a call hash; " + m.Name + " cannot be called");
                    else if (m.GetBaseDefinition() != have.Method.GetBaseDefinition()) Log.Error("NetworkCallTable: " + type.Name + " has two callable methods named " + m.Name + "; only one is used");
                    continue;
                }
                table[hash] = new CallableMethod(m, types, wantsInfo);
            }
        }
        byType[type] = table;
        return table;
    }
}
