using System.Numerics;
using System.Reflection;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

// Network views: their registry, calls, state streams, networked creation and destruction, ownership.
public sealed partial class RealtimeClient
{
    /// <summary>The client scene views attach to when their code names none (the game's network manager sets it).</summary>
    public static RealtimeClient? Default { get; set; }

    /// <summary>
    /// Makes a client when the program has set none: the embedded services set it to their own; with
    /// none, a client has no region to reach.
    /// </summary>
    public static Func<MainThreadQueue, RealtimeClient> DefaultFactory { get; set; } = mainThread => new RealtimeClient(mainThread, new RealtimeRegions());

    /// <summary>Runtime view ids are below this; the game numbers its participants from here up.</summary>
    public const int FirstGameViewId = 10000;
    const int FirstAllocatedViewId = 1000, ViewIdSlice = 500, ViewIdSlices = (FirstGameViewId - FirstAllocatedViewId) / ViewIdSlice;
    // A state send is split above this, so each part fits one datagram.
    const int StateChunkBytes = 1000;

    readonly Dictionary<int, NetworkView> views = new();
    readonly HashSet<long> loggedViewFaults = new();
    readonly WireWriter stateWriter = new(StateChunkBytes + 256);
    readonly WireWriter viewStateWriter = new(256);
    NetworkStream? writeStream;
    readonly NetworkStream readStream = new();
    Runtime? tickRuntime;
    double nextStateSend;
    int nextViewSerial;
    int sendRate = 10;

    /// <summary>State sends per second (1 to 60).</summary>
    public int SendRate
    {
        get => sendRate;
        set => sendRate = Math.Clamp(value, 1, 60);
    }

    /// <summary>
    /// When a player leaves, remove the objects it owned here, and (for rooms this client creates)
    /// let the server forget what it buffered. The game turns this off to remove leavers' objects itself.
    /// </summary>
    public bool AutoCleanUpPlayerObjects { get; set; } = true;

    /// <summary>The local actor number; 1 in offline mode, 0 outside a room.</summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? (OfflineMode ? 1 : 0);

    public IReadOnlyCollection<NetworkView> Views => views.Values;
    public NetworkView? GetView(int viewId) => views.GetValueOrDefault(viewId);

    // ---- registry ----

    internal void Register(NetworkView view)
    {
        if (view.ViewId == 0) return;
        if (views.TryGetValue(view.ViewId, out var other))
        {
            if (other != view) Log.Error("RealtimeClient: view id " + view.ViewId + " of " + view.Name + " is taken by " + other.Name + "; it stays unregistered");
            return;
        }
        views[view.ViewId] = view;
        EnsureTick();
    }

    internal void Unregister(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var have) && have == view) views.Remove(view.ViewId);
    }

    /// <summary>
    /// A free id from this actor's share of 1000 to 9999. Shares are 500 ids each: players whose
    /// numbers are 18 apart share one, and ids in use on this client are skipped.
    /// </summary>
    internal int AllocateViewId()
    {
        int slice = (Math.Max(1, LocalActorNumber) - 1) % ViewIdSlices;
        int first = FirstAllocatedViewId + slice * ViewIdSlice;
        for (int i = 0; i < ViewIdSlice; i++)
        {
            int id = first + (nextViewSerial++ % ViewIdSlice);
            if (!views.ContainsKey(id)) return id;
        }
        Log.Error("RealtimeClient: no free view id left for actor " + LocalActorNumber);
        return 0;
    }

    internal int ControllerOf(NetworkView view)
    {
        int owner = view.OwnerActor;
        var room = Room;
        if (room != null && !OfflineMode)
            return owner != 0 && room.GetPlayer(owner) != null ? owner : room.MasterClientId;
        return owner != 0 ? owner : LocalActorNumber;
    }

    internal bool IsMine(NetworkView view) => ControllerOf(view) == LocalActorNumber;

    /// <summary>Through the server only in a room of the online service; offline everything stays here.</summary>
    bool Networked => InRoom && !OfflineMode;

    void EnsureTick()
    {
        if (tickRuntime != null || disposed || !Runtime.HasCurrent) return;
        tickRuntime = Runtime.Current;
        tickRuntime.FrameEnded += OnFrameEnded;
    }

    // ---- calls ----

    internal bool SendCall(NetworkView view, string method, NetworkTargets targets, Delivery delivery, object?[] args)
    {
        if (view.ViewId == 0) { Log.Warning("RealtimeClient: call " + method + " on " + view.Name + ", which has no view id"); return false; }
        if (!Networked && !OfflineMode) { Log.Warning("RealtimeClient: call " + method + " on view " + view.ViewId + " outside a room"); return false; }
        bool buffered = targets is NetworkTargets.AllBuffered or NetworkTargets.AllBufferedViaServer;
        if (buffered) delivery = Delivery.Reliable;

        int hash = NetworkCallTable.Hash(method);
        bool shortCall = args.Length < 16;
        var w = new WireWriter(64);
        w.WriteByte(shortCall ? (byte)((byte)ViewKind.ShortCall | args.Length) : (byte)ViewKind.Call);
        w.WriteCount(view.ViewId);
        w.WriteInt(hash);
        if (!shortCall) w.WriteCount(args.Length);
        if (!TryWrite(w, () => { foreach (var a in args) w.WriteCallValue(a); }, "call " + method)) return false;

        if (!Networked)
        {
            // Offline: this client is every actor and the master.
            if (targets == NetworkTargets.Others) return true;
            if (targets is NetworkTargets.AllViaServer or NetworkTargets.AllBufferedViaServer)
            {
                // As through a server: later, in send order, and held while the queue is paused.
                var later = (object?[])args.Clone();
                int id = view.ViewId;
                int me = LocalActorNumber;
                Deliver(() => DispatchCall(id, hash, later, me));
                return true;
            }
            InvokeLocal(view, hash, method, args);
            return true;
        }

        EventTargets to;
        switch (targets)
        {
            case NetworkTargets.All:
            case NetworkTargets.AllBuffered:
                InvokeLocal(view, hash, method, args);
                to = EventTargets.Others;
                break;
            case NetworkTargets.Others: to = EventTargets.Others; break;
            case NetworkTargets.MasterClient:
                if (LocalPlayer!.IsMasterClient) { InvokeLocal(view, hash, method, args); return true; }
                to = EventTargets.Master;
                break;
            default: to = EventTargets.All; break;
        }
        SendView(to, null, buffered ? ViewCache.Call : ViewCache.None, view.ViewId, 0, w.Written, delivery);
        return true;
    }

    void InvokeLocal(NetworkView view, int hash, string method, object?[] args) =>
        Invoke(view, hash, args, LocalActorNumber, method);

    void SendView(EventTargets targets, int[]? actors, ViewCache cache, int viewId, int owner, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        var w = new WireWriter(payload.Length + 24);
        w.WriteByte((byte)Op.ViewSend);
        w.WriteByte((byte)targets);
        if (targets == EventTargets.Actors)
        {
            w.WriteCount(actors!.Length);
            foreach (int a in actors) w.WriteInt(a);
        }
        w.WriteByte((byte)cache);
        if (cache != ViewCache.None)
        {
            w.WriteInt(viewId);
            w.WriteInt(owner);
        }
        w.WriteRaw(payload);
        session?.Send(w, delivery);
    }

    /// <summary>Runs on the main thread through the message queue: now when it runs, else when it resumes.</summary>
    void Deliver(Action action)
    {
        var s = session;
        if (s != null) Post(s, action);
        else mainThread.Post(() => { if (queueRunning) Run(action); else held.Enqueue(action); });
    }

    void DispatchCall(int viewId, int hash, object?[] args, int sender)
    {
        if (!views.TryGetValue(viewId, out var view) || !view.IsAlive())
        {
            LogViewFault("call #" + hash.ToString("x8") + " for unknown view " + viewId + " from actor " + sender + " dropped");
            return;
        }
        Invoke(view, hash, args, sender, null);
    }

    void Invoke(NetworkView view, int hash, object?[] args, int sender, string? name)
    {
        var receivers = view.Receivers(hash);
        string what = name ?? "#" + hash.ToString("x8");
        if (receivers == null || receivers.Count == 0)
        {
            LogViewFault("call " + what + " names no callable method on view " + view.ViewId + " (" + view.Name + "), from actor " + sender + "; dropped");
            return;
        }
        var info = new NetworkCallInfo(view, sender, Room?.GetPlayer(sender), 0);
        foreach (var (target, method) in receivers)
        {
            if (!target.IsAlive()) continue;
            if (!method.Accepts(args))
            {
                LogViewFault("call " + method.Name + " on view " + view.ViewId + " from actor " + sender + " has parameters (" + Describe(args) + ") where " + target.GetType().Name + " takes (" + string.Join(", ", method.Parameters.Select(p => p.Name)) + "); dropped");
                continue;
            }
            try { method.Invoke(target, args, info); }
            catch (TargetInvocationException e)
            {
                Log.Error("RealtimeClient: " + target.GetType().Name + "." + method.Name + " on view " + view.ViewId + " failed: " + e.InnerException);
            }
        }
    }

    static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));

    /// <summary>Bad input is logged once per kind of fault and sender, so a broken peer cannot flood the log.</summary>
    void LogViewFault(string text)
    {
        if (loggedViewFaults.Count < 10_000 && loggedViewFaults.Add(text.GetHashCode())) Log.Warning("RealtimeClient: " + text);
    }

    /// <summary>Removes the buffered calls of a player on the server (this client's own; the master may remove anyone's).</summary>
    public bool RemoveBufferedCalls(int actorNumber)
    {
        if (OfflineMode) return true;
        if (!Ready("RemoveBufferedCalls", needRoom: true)) return false;
        var w = Begin(Op.RemoveBufferedCalls);
        w.WriteInt(actorNumber);
        session!.Send(w);
        return true;
    }

    // ---- incoming ----

    Action? DecodeView(ref WireReader r)
    {
        int sender = r.ReadCount();
        var message = ViewMessage.Read(sender, ref r);
        return () => Apply(message);
    }

    Action? DecodeDestroyed(ref WireReader r)
    {
        int sender = r.ReadCount();
        int n = r.ReadCount();
        if (n > 1024 || n * 4 > r.Remaining) throw new WireFormatException("too many views");
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.ReadInt();
        return () =>
        {
            foreach (int id in ids)
            {
                if (!views.TryGetValue(id, out var view)) continue;
                DestroyLocal(view.GameObject);
            }
        };
    }

    void Apply(ViewMessage message)
    {
        switch (message)
        {
            case CallMessage call: DispatchCall(call.View, call.Method, call.Args, call.Sender); break;
            case StateMessage state: ReadState(state); break;
            case CreationMessage creation: Create(creation); break;
            case OwnershipMessage change:
                if (views.TryGetValue(change.View, out var changed)) changed.SetOwner(change.Owner);
                else LogViewFault("owner change for unknown view " + change.View + " from actor " + change.Sender + " dropped");
                break;
            case OwnershipRequestMessage request: OwnershipRequested(request); break;
        }
    }

    // ---- state streams ----

    void Tick()
    {
        if (!Networked || Room!.PlayerCount < 2) return;
        double now = tickRuntime!.Clock.UnscaledTime;
        if (now < nextStateSend) return;
        double interval = 1.0 / sendRate;
        // Catch up by one interval at most, so a long frame does not bunch sends together.
        nextStateSend = Math.Max(nextStateSend + interval, now + interval * 0.5);
        SendState();
    }

    /// <summary>Writes and sends the state of every view this client controls (at each send; tests and tools may call it).</summary>
    internal void SendState()
    {
        if (!Networked) return;
        writeStream ??= new NetworkStream(viewStateWriter);
        int count = 0;
        BeginState();
        foreach (var view in views.Values)
        {
            if (!view.IsAlive() || !view.IsActiveAndEnabled || !IsMine(view)) continue;
            var observers = view.Observers;
            if (observers.Length == 0) continue;
            viewStateWriter.Clear();
            var info = new NetworkCallInfo(view, LocalActorNumber, LocalPlayer, ServerTime);
            try
            {
                foreach (var o in observers) o.OnSerializeView(writeStream, info);
            }
            catch (Exception e)
            {
                Log.Error("RealtimeClient: writing the state of view " + view.ViewId + " failed: " + e);
                continue;
            }
            if (viewStateWriter.Length == 0) continue;
            stateBody.WriteCount(view.ViewId);
            stateBody.WriteBytes(viewStateWriter.Written);
            count++;
            if (stateBody.Length >= StateChunkBytes) { FlushState(count); count = 0; BeginState(); }
        }
        if (count > 0) FlushState(count);
    }

    readonly WireWriter stateBody = new(StateChunkBytes + 256);

    void BeginState() => stateBody.Clear();

    void FlushState(int count)
    {
        stateWriter.Clear();
        stateWriter.WriteByte((byte)ViewKind.State);
        // The send time in milliseconds, its low 16 bits: the reader's clock is the same one and
        // supplies the rest (6 bytes less in every state send).
        stateWriter.WriteShort(unchecked((short)(long)Math.Round(ServerTime * 1000)));
        stateWriter.WriteCount(count);
        stateWriter.WriteRaw(stateBody.Written);
        SendView(EventTargets.Others, null, ViewCache.None, 0, 0, stateWriter.Written, Delivery.Unreliable);
    }

    void ReadState(StateMessage m)
    {
        for (int i = 0; i < m.Views.Length; i++)
        {
            int id = m.Views[i];
            if (!views.TryGetValue(id, out var view) || !view.IsAlive())
            {
                LogViewFault("state for unknown view " + id + " from actor " + m.Sender + " dropped");
                continue;
            }
            // Only the controller's state counts; a stale sender (just after an owner or master change) is ignored.
            if (ControllerOf(view) != m.Sender || IsMine(view)) continue;
            readStream.SetReading(m.States[i], 0, m.States[i].Length);
            var info = new NetworkCallInfo(view, m.Sender, Room?.GetPlayer(m.Sender), SentTime(m.SentStamp));
            try
            {
                foreach (var o in view.Observers) o.OnSerializeView(readStream, info);
            }
            catch (WireFormatException)
            {
                LogViewFault("state of view " + id + " (" + view.Name + ") from actor " + m.Sender + " reads past its end; the rest is dropped");
            }
            catch (Exception e)
            {
                Log.Error("RealtimeClient: reading the state of view " + id + " failed: " + e);
            }
        }
    }

    double SentTime(ushort stamp) => SentTime(stamp, ServerTime);

    /// <summary>The server time a state send's stamp names: the one nearest now (within half a minute either way, clocks differ by milliseconds); 0 while there is no clock.</summary>
    internal static double SentTime(ushort stamp, double now)
    {
        if (now <= 0) return 0;
        long nowMs = (long)Math.Round(now * 1000);
        int age = (int)((nowMs - stamp) & 0xFFFF);
        if (age >= 0x8000) age -= 0x10000;
        return (nowMs - age) / 1000.0;
    }

    // ---- networked creation ----

    /// <summary>
    /// Creates the template on every client of the room, owned by this player, and on later joiners
    /// too. The data (any wire values) is on the new object's view from its creation hook on.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Instantiate(template, position, rotation, group, data, roomObject: false);

    /// <summary>As <see cref="Instantiate(string, Vector3, Quaternion, byte, object?[])"/>, owned by the room: controlled by whoever is master. Only the master may.</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Instantiate(template, position, rotation, group, data, roomObject: true);

    GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!Networked && !OfflineMode) { Log.Warning("RealtimeClient: creating " + template + " outside a room"); return null; }
        if (roomObject && Networked && !LocalPlayer!.IsMasterClient) { Log.Warning("RealtimeClient: only the master client creates room objects (" + template + ")"); return null; }
        if (!Runtime.Current.Templates.Contains(template)) { Log.Error("RealtimeClient: no template named " + template); return null; }
        var probe = new WireWriter(64);
        if (!TryWrite(probe, () => probe.WriteValue(data), "creating " + template)) return null;

        int owner = roomObject ? 0 : LocalActorNumber;
        var context = new CreationContext(this, owner, LocalActorNumber, group, data, null);
        var go = Build(template, position, rotation, context);
        if (go == null) return null;
        if (!Networked) return go;

        var w = new WireWriter(64 + probe.Length);
        w.WriteByte((byte)ViewKind.Creation);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteInt(owner);
        w.WriteCount(context.Views.Count);
        foreach (var v in context.Views) w.WriteCount(v.ViewId);
        w.WriteRaw(probe.Written);
        SendView(EventTargets.Others, null, ViewCache.Creation, context.Views[0].ViewId, owner, w.Written, Delivery.Reliable);
        return go;
    }

    GameObject? Build(string template, Vector3 position, Quaternion rotation, CreationContext context)
    {
        var outer = NetworkView.Building;
        NetworkView.Building = context;
        GameObject? go;
        try { go = Runtime.Current.Templates.Instantiate(template, position, rotation); }
        finally { NetworkView.Building = outer; }
        if (go == null)
        {
            foreach (var v in context.Views) Unregister(v);
            return null;
        }
        if (context.Views.Count == 0 || context.Views[0].ViewId == 0)
        {
            Log.Error("RealtimeClient: template " + template + " has no network view to create it by");
            foreach (var v in context.Views) Unregister(v);
            EngineObject.Destroy(go);
            return null;
        }
        return go;
    }

    void Create(CreationMessage m)
    {
        if (m.Owner != m.Sender && m.Owner != 0)
        {
            LogViewFault("creation of " + m.Template + " for owner " + m.Owner + " from actor " + m.Sender + " dropped");
            return;
        }
        foreach (int id in m.Views)
        {
            if (views.TryGetValue(id, out var have))
            {
                Log.Error("RealtimeClient: creation of " + m.Template + " from actor " + m.Sender + " names view " + id + ", which " + have.Name + " has; dropped");
                return;
            }
        }
        if (!Runtime.Current.Templates.Contains(m.Template))
        {
            LogViewFault("creation of unknown template " + m.Template + " from actor " + m.Sender + " dropped");
            return;
        }
        var context = new CreationContext(this, m.Owner, m.Sender, m.Group, m.Data, m.Views);
        var go = Build(m.Template, m.Position, m.Rotation, context);
        if (go != null && context.Views.Count != m.Views.Length)
            Log.Warning("RealtimeClient: " + m.Template + " from actor " + m.Sender + " came with " + m.Views.Length + " view ids for " + context.Views.Count + " views");
    }

    /// <summary>
    /// Removes a networked object on every client, and what the server buffered for it. Its
    /// controller may, and the master may remove any.
    /// </summary>
    public bool Destroy(GameObject target)
    {
        if (!target.IsAlive()) return false;
        var list = target.GetComponentsInChildren<NetworkView>(includeInactive: true);
        if (list.Count == 0) { Log.Warning("RealtimeClient: " + target.Name + " has no network view to destroy it by"); return false; }
        if (Networked && !IsMine(list[0]) && !LocalPlayer!.IsMasterClient)
        {
            Log.Warning("RealtimeClient: " + list[0] + " is controlled by actor " + ControllerOf(list[0]) + "; not destroyed");
            return false;
        }
        var ids = list.Select(v => v.ViewId).Where(id => id != 0).ToArray();
        DestroyLocal(target);
        if (Networked && ids.Length > 0)
        {
            var w = Begin(Op.DestroyViews);
            w.WriteCount(ids.Length);
            foreach (int id in ids) w.WriteInt(id);
            session!.Send(w);
        }
        return true;
    }

    public bool Destroy(NetworkView view) => Destroy(view.GameObject);

    void DestroyLocal(GameObject target)
    {
        foreach (var v in target.GetComponentsInChildren<NetworkView>(includeInactive: true)) Unregister(v);
        EngineObject.Destroy(target);
    }

    /// <summary>Objects made by networked creation belong to their room: they go when it is left.</summary>
    void DropCreatedObjects(Func<NetworkView, bool> which)
    {
        foreach (var view in views.Values.Where(v => v.IsNetworkCreated && which(v)).ToList())
            if (view.IsAlive()) DestroyLocal(view.GameObject);
    }

    /// <summary>A member left: its objects go (when cleaning up), and its scene views pass to the room.</summary>
    void ViewOwnerLeft(int actor)
    {
        if (AutoCleanUpPlayerObjects) DropCreatedObjects(v => v.OwnerActor == actor);
        foreach (var view in views.Values.ToList())
            if (!view.IsNetworkCreated && view.OwnerActor == actor) view.SetOwner(0);
    }

    // ---- ownership ----

    internal bool TransferOwnership(NetworkView view, int actor)
    {
        if (actor < 0) { Log.Warning("RealtimeClient: no actor " + actor); return false; }
        if (!Networked)
        {
            if (!OfflineMode) { Log.Warning("RealtimeClient: ownership of " + view + " outside a room"); return false; }
            view.SetOwner(actor);
            return true;
        }
        if (!IsMine(view)) { Log.Warning("RealtimeClient: " + view + " is controlled by actor " + ControllerOf(view) + "; ownership not handed on"); return false; }
        var w = new WireWriter(16);
        w.WriteByte((byte)ViewKind.Ownership);
        w.WriteCount(view.ViewId);
        w.WriteInt(actor);
        // Sent to all through the server: every client, this one too, changes the owner in server order.
        SendView(EventTargets.All, null, ViewCache.Ownership, view.ViewId, actor, w.Written, Delivery.Reliable);
        return true;
    }

    internal bool RequestOwnership(NetworkView view)
    {
        if (IsMine(view)) return true;
        if (!Networked) { Log.Warning("RealtimeClient: ownership of " + view + " requested outside a room"); return false; }
        var w = new WireWriter(16);
        w.WriteByte((byte)ViewKind.OwnershipRequest);
        w.WriteCount(view.ViewId);
        SendView(EventTargets.Actors, [ControllerOf(view)], ViewCache.None, 0, 0, w.Written, Delivery.Reliable);
        return true;
    }

    void OwnershipRequested(OwnershipRequestMessage m)
    {
        if (!views.TryGetValue(m.View, out var view)) { LogViewFault("ownership request for unknown view " + m.View + " from actor " + m.Sender + " dropped"); return; }
        if (!IsMine(view) || view.OwnerActor == m.Sender) return;
        if (view.Ownership == OwnershipTransfer.Fixed)
        {
            Log.Info("RealtimeClient: actor " + m.Sender + " asked for " + view + ", whose ownership is fixed");
            return;
        }
        bool grant;
        try { grant = view.GrantOwnership?.Invoke(m.Sender) ?? true; }
        catch (Exception e) { Log.Error("RealtimeClient: ownership decision of " + view + " failed: " + e); grant = false; }
        if (grant) TransferOwnership(view, m.Sender);
    }
}
