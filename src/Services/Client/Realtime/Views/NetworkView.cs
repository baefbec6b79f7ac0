using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

/// <summary>What a view's controller does with a request for its ownership.</summary>
public enum OwnershipTransfer : byte
{
    /// <summary>Requests are refused; only the controller hands the view on.</summary>
    Fixed = 0,
    /// <summary>The controller grants a request (unless <see cref="NetworkView.GrantOwnership"/> says no).</summary>
    Request = 1,
}

/// <summary>
/// An object's presence on the network: an id that is the same on every client, an owner (0: the
/// room, controlled by the master client), the components whose state it streams, and calls by
/// method name. Ids come from the scene (set by the scene's code), from a template (a fixed id), or
/// from networked creation; the ids from 10000 up are the game's own.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Set while a networked creation builds its object: views made then take their ids from it.</summary>
    internal static CreationContext? Building;

    int viewId;
    RealtimeClient? client;
    readonly List<Component> observed = new();
    INetworkObserver[]? observers;
    int observersBuiltFor = -1;
    // Call receivers by method hash, rebuilt when the object's components change.
    readonly Dictionary<int, List<(Component Target, CallableMethod Method)>> receivers = new();
    int receiversBuiltFor = -1;

    public NetworkView()
    {
        Building?.Claim(this);
    }

    /// <summary>The id every client knows this view by; 0 until one is given.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            client?.Unregister(this);
            viewId = value;
            if (GameObject != null) client?.Register(this);
        }
    }

    /// <summary>The client this view talks through; a view made without one takes <see cref="RealtimeClient.Default"/>.</summary>
    public RealtimeClient? Client
    {
        get => client;
        set
        {
            if (value == client) return;
            client?.Unregister(this);
            client = value;
            if (GameObject != null) client?.Register(this);
        }
    }

    /// <summary>The owning actor; 0 for a room object (the scene's views and room-owned creations).</summary>
    public int OwnerActor { get; internal set; }
    /// <summary>The actor whose creation made this object; 0 for scene and template views.</summary>
    public int CreatorActor { get; internal set; }
    public bool IsRoomObject => OwnerActor == 0;
    /// <summary>Made by networked creation (and so removed by a network destroy or when its room is left).</summary>
    public bool IsNetworkCreated { get; internal set; }
    public byte Group { get; internal set; }
    /// <summary>The data given at networked creation; readable from the creation hook on. Null for other views.</summary>
    public object?[]? InstantiationData { get; internal set; }

    /// <summary>True where this client writes the view's state and decides for it: its owner, or the master for a room object.</summary>
    public bool IsMine => client?.IsMine(this) ?? true;
    /// <summary>The actor that controls the view now.</summary>
    public int ControllerActor => client?.ControllerOf(this) ?? OwnerActor;

    public OwnershipTransfer Ownership { get; set; } = OwnershipTransfer.Fixed;
    /// <summary>Asked on the controller with the requesting actor when <see cref="Ownership"/> is <see cref="OwnershipTransfer.Request"/>.</summary>
    public Func<int, bool>? GrantOwnership { get; set; }
    /// <summary>Raised on every client when the owner changes, with the previous owner.</summary>
    public event Action<NetworkView, int>? OwnerChanged;

    /// <summary>Components whose state this view streams, in order. Empty: every <see cref="INetworkObserver"/> on the object.</summary>
    public IReadOnlyList<Component> Observed => observed;

    public void Observe(Component component)
    {
        if (component is not INetworkObserver)
        {
            Log.Error("NetworkView: " + component.GetType().Name + " on " + Name + " has no state stream to observe");
            return;
        }
        observed.Add(component);
        observers = null;
    }

    /// <summary>Runs a method marked <see cref="NetworkCallAttribute"/> on this object's components on the targets; delivered reliably.</summary>
    public bool Call(string method, NetworkTargets targets, params object?[] args) =>
        Require("Call")?.SendCall(this, method, targets, Delivery.Reliable, args ?? [null]) ?? false;

    /// <summary>As <see cref="Call"/>, without guaranteed delivery (a buffered target is always sent reliably).</summary>
    public bool CallUnreliable(string method, NetworkTargets targets, params object?[] args) =>
        Require("CallUnreliable")?.SendCall(this, method, targets, Delivery.Unreliable, args ?? [null]) ?? false;

    /// <summary>Hands the view to an actor (0: the room). Only its controller may; every client applies it in server order.</summary>
    public bool TransferOwnership(int actor) => Require("TransferOwnership")?.TransferOwnership(this, actor) ?? false;

    /// <summary>Asks the controller for the view; the owner changes when it grants.</summary>
    public bool RequestOwnership() => Require("RequestOwnership")?.RequestOwnership(this) ?? false;

    RealtimeClient? Require(string what)
    {
        if (client != null) return client;
        Log.Warning("NetworkView: " + what + " on view " + viewId + " (" + Name + ") with no client");
        return null;
    }

    internal void SetOwner(int actor)
    {
        int before = OwnerActor;
        OwnerActor = actor;
        if (before == actor) return;
        try { OwnerChanged?.Invoke(this, before); }
        catch (Exception e) { Log.Error("NetworkView: owner change handler of view " + viewId + " failed: " + e); }
    }

    internal INetworkObserver[] Observers
    {
        get
        {
            if (observed.Count > 0)
            {
                if (observers == null || observers.Length != observed.Count) observers = observed.OfType<INetworkObserver>().ToArray();
                return observers;
            }
            int count = GameObject.Components.Count;
            if (observers == null || observersBuiltFor != count)
            {
                observers = GameObject.GetComponents<INetworkObserver>().ToArray();
                observersBuiltFor = count;
            }
            return observers;
        }
    }

    internal List<(Component Target, CallableMethod Method)>? Receivers(int hash)
    {
        int count = GameObject.Components.Count;
        if (receiversBuiltFor != count)
        {
            receivers.Clear();
            foreach (var c in GameObject.Components)
            {
                if (!c.IsAlive()) continue;
                foreach (var (h, m) in NetworkCallTable.For(c.GetType()))
                {
                    if (!receivers.TryGetValue(h, out var list)) receivers[h] = list = new();
                    list.Add((c, m));
                }
            }
            receiversBuiltFor = count;
        }
        return receivers.GetValueOrDefault(hash);
    }

    protected override void OnCreate()
    {
        client ??= RealtimeClient.Default;
        client?.Register(this);
    }

    protected override void OnDestroyed() => client?.Unregister(this);

    public override string ToString() => "view " + viewId + " (" + (GameObject?.Name ?? "?") + ")";
}

/// <summary>The ids, owner and data a networked creation hands to the views its template makes.</summary>
sealed class CreationContext(RealtimeClient client, int owner, int creator, byte group, object?[]? data, int[]? ids)
{
    public readonly List<NetworkView> Views = new();

    public void Claim(NetworkView view)
    {
        int index = Views.Count;
        Views.Add(view);
        view.Client = client;
        view.OwnerActor = owner;
        view.CreatorActor = creator;
        view.Group = group;
        view.InstantiationData = data;
        view.IsNetworkCreated = true;
        if (ids == null) view.ViewId = client.AllocateViewId();
        else if (index < ids.Length) view.ViewId = ids[index];
        else Log.Error("RealtimeClient: a created object has more views than its creator sent ids for; view " + index + " gets none");
        // Registered at once, so the next view of the same build is not given this id too.
        if (view.ViewId != 0) client.Register(view);
    }
}
