/*
 * Exercises networked objects in a room of several clients: calls, buffered calls, state,
 * creation, ownership, clean-up, the paused queue, offline mode and transform smoothing. ViewRoom
 * holds the clients, and room[i] is the client with actor number i + 1, so room[0] starts as the
 * master. Probe components record the calls and state they receive, and the tests compare these
 * records between clients. Effects on other clients need frames to pass: a test pumps until an
 * expected effect shows, and uses Settle where it wants to prove that nothing more arrives.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class NetworkViewTests
{
    /// <summary>
    /// Lies below 1000, where the ids of objects made by Instantiate begin, so the two kinds cannot
    /// collide. The texts in BadCalls spell out this 5 and must change with it.
    /// </summary>
    const int SceneView = 5;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_call_target_reaches_its_clients_with_the_sender_the_server_stamped(bool udp)
    {
        using var room = new ViewRoom(udp, 3);
        // Each client gets its own probe under the same view id, which is what links the copies.
        // Actor 2, not the master, does the sending, so Others, MasterClient and the sender itself
        // can be told apart.
        var probes = Enumerable.Range(0, 3).Select(i => room.SceneProbe(room[i], SceneView)).ToArray();
        var second = probes[1].View;

        // All runs on the sender at once, before any frame.
        Assert.True(second.Call("Hit", NetworkTargets.All, 1));
        Assert.Equal(["Hit 1 from 2"], probes[1].Calls);
        second.Call("Hit", NetworkTargets.Others, 2);
        second.Call("Hit", NetworkTargets.MasterClient, 3);
        second.Call("Hit", NetworkTargets.AllViaServer, 4);
        // Through the server, the sender too runs it only when it comes back.
        Assert.DoesNotContain("Hit 4 from 2", probes[1].Calls);
        room.F.Pump(() => probes.All(p => p.Calls.Contains("Hit 4 from 2")));
        room.Settle();

        // The master is reached by all four targets. The sender misses Others and MasterClient,
        // and the third client misses only MasterClient.
        Assert.Equal(["Hit 1 from 2", "Hit 2 from 2", "Hit 3 from 2", "Hit 4 from 2"], probes[0].Calls);
        Assert.Equal(["Hit 1 from 2", "Hit 4 from 2"], probes[1].Calls);
        Assert.Equal(["Hit 1 from 2", "Hit 2 from 2", "Hit 4 from 2"], probes[2].Calls);

        // The master calling the master runs it locally only.
        probes[0].View.Call("Note", NetworkTargets.MasterClient, "master only");
        Assert.Equal("master only", probes[0].Calls[^1]);
        room.Settle();
        Assert.DoesNotContain("master only", probes[1].Calls.Concat(probes[2].Calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calls_through_the_server_run_in_one_order_everywhere_and_one_senders_calls_keep_theirs(bool udp)
    {
        using var room = new ViewRoom(udp, 3);
        var probes = Enumerable.Range(0, 3).Select(i => room.SceneProbe(room[i], SceneView)).ToArray();
        foreach (var p in probes) p.Calls.Clear();
        for (int i = 0; i < 10; i++)
        {
            probes[0].View.Call("Note", NetworkTargets.AllViaServer, "a" + i);
            probes[2].View.Call("Note", NetworkTargets.AllViaServer, "c" + i);
            probes[1].View.Call("Note", NetworkTargets.Others, "b" + i);
        }
        // Others does not run on its sender, so client 1 never records a "b" line. The wait
        // therefore counts the 20 "a" and "c" calls on every client and looks for "b9" only on the
        // other two.
        room.F.Pump(() => probes.All(p => p.Calls.Count(c => c[0] != 'b') == 20) && probes[0].Calls.Contains("b9") && probes[2].Calls.Contains("b9"));
        // Calls sent to Others need not fall at the same place among the rest on each client, so
        // they are left out of the comparison. Client 1 has none and is compared as it is.
        var order = probes[0].Calls.Where(c => c[0] != 'b').ToList();
        Assert.Equal(order, probes[1].Calls);
        Assert.Equal(order, probes[2].Calls.Where(c => c[0] != 'b'));
        foreach (var sender in "abc")
            foreach (var p in probes)
            {
                var mine = p.Calls.Where(c => c[0] == sender).ToList();
                // The list is empty only for "b" on client 1, its own sender; the wait above has
                // already made sure of the rest.
                if (mine.Count > 0) Assert.Equal(Enumerable.Range(0, 10).Select(i => sender + "" + i), mine);
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buffered_calls_replay_to_a_late_joiner_until_removed(bool udp)
    {
        using var room = new ViewRoom(udp, 2);
        var a = room.SceneProbe(room[0], SceneView);
        var b = room.SceneProbe(room[1], SceneView);
        a.View.Call("Hit", NetworkTargets.AllBuffered, 1);
        // Lets the first call reach the server before another client sends, so that the buffer
        // holds 1 before 2 and the replay order is certain.
        room.Settle();
        b.View.Call("Hit", NetworkTargets.AllBufferedViaServer, 2);
        b.View.Call("Hit", NetworkTargets.All, 3);
        room.Settle();

        Probe? late = null;
        // The callback puts the scene probe on the joining client, so that the replayed calls find
        // view 5. The probe stays null until the callback has run.
        room.Join(c => late = room.SceneProbe(c, SceneView));
        room.F.Pump(() => late!.Calls.Count == 2);
        room.Settle();
        // Hit 3 went to All without buffering, so a client that joins later never gets it. The
        // replayed calls still name the actors that first sent them.
        Assert.Equal(["Hit 1 from 1", "Hit 2 from 2"], late!.Calls);

        // A player may not remove another's buffered calls; its own, and the master anyone's.
        room[1].RemoveBufferedCalls(1);
        room.F.Pump(() => room.Members[1].Rec.OperationFailures.Count == 1);
        Assert.Equal(("RemoveBufferedCalls", RealtimeErrorCode.NotAllowed), room.Members[1].Rec.OperationFailures[0]);
        // Removes only what actor 2 sent: the next joiner still receives Hit 1 but no longer Hit
        // 2.
        room[1].RemoveBufferedCalls(2);
        room.Settle();
        Probe? later = null;
        room.Join(c => later = room.SceneProbe(c, SceneView));
        room.F.Pump(() => later!.Calls.Count == 1);
        room[0].RemoveBufferedCalls(1);
        room.Settle();
        Assert.Equal(["Hit 1 from 1"], later!.Calls);
        Probe? last = null;
        room.Join(c => last = room.SceneProbe(c, SceneView));
        // No event marks a replay that does not happen, so time is given for calls to arrive
        // before the list is checked for being empty.
        room.Settle();
        Assert.Empty(last!.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_state_is_written_by_the_master_read_in_order_and_passes_with_the_master_role(bool udp)
    {
        using var room = new ViewRoom(udp, 3);
        var probes = Enumerable.Range(0, 3).Select(i =>
        {
            var p = room.SceneProbe(room[i], SceneView);
            // A second synchronised component on the same object, so that one view has to carry
            // the state of both and hand each its own part.
            p.GameObject.AddComponent<Counter>();
            return p;
        }).ToArray();
        Assert.True(probes[0].View.IsMine);
        Assert.False(probes[1].View.IsMine);

        probes[0].Health = 50;
        probes[0].GetComponent<Counter>()!.Value = 7;
        probes[1].Health = 1; // not the writer: never sent
        room.F.Pump(() => probes[1].Health == 50 && probes[2].Health == 50);
        // The probe reads before the counter, the order in which the two components were added.
        // More sends may follow before the check, so only the first two reads are compared.
        Assert.Equal(["probe 50", "counter 7"], probes[2].Reads.Take(2));
        Assert.Equal(7, probes[1].GetComponent<Counter>()!.Value);
        Assert.Equal(1, probes[2].SentBy);
        Assert.Empty(probes[0].Reads);

        // The master goes: its successor writes from then on.
        room[0].Disconnect();
        // Both sides must have seen the change: client 1 has to know that it is the master before
        // it writes, and client 2 has to name actor 2 as master.
        room.F.Pump(() => room[1].LocalPlayer!.IsMasterClient && room[2].Room!.MasterClientId == 2);
        Assert.True(probes[1].View.IsMine);
        probes[1].Health = 20;
        room.F.Pump(() => probes[2].Health == 20);
        Assert.Equal(2, probes[2].SentBy);
        // The new writer keeps its own value; no older state from the former master overwrites it.
        Assert.Equal(20, probes[1].Health);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Networked_creation_carries_its_data_to_every_client_and_to_later_joiners(bool udp)
    {
        using var room = new ViewRoom(udp, 2);
        var payload = new byte[] { 0, 1, 2, 250 };
        var mine = room[1].Instantiate("Probe", new Vector3(1, 2, 3), Quaternion.Identity, 0, [payload])!;
        var view = mine.GetComponent<NetworkView>()!;
        Assert.InRange(view.ViewId, 1000, RealtimeClient.FirstGameViewId - 1);
        Assert.Equal(2, view.OwnerActor);
        Assert.True(view.IsMine);
        // A copy can be found before its creation data has been filled in, so the wait is for the
        // data, which covers both.
        room.F.Pump(() => room.Copy(room[0], view.ViewId)?.DataAtStart != null);

        var copy = room.Copy(room[0], view.ViewId)!;
        // The payload is the only element of the data array, so the bytes sit at index 0 and must
        // come back as a byte array with equal content.
        Assert.Equal(payload, (byte[])copy.DataAtStart![0]!);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(2, copy.View.OwnerActor);
        Assert.Equal(2, copy.View.CreatorActor);
        Assert.False(copy.View.IsMine);

        // Only the master makes room objects.
        Assert.Null(room[1].InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity));
        var bot = room[0].InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity, 0, [new byte[] { 9 }])!;
        int botId = bot.GetComponent<NetworkView>()!.ViewId;
        Assert.NotEqual(view.ViewId, botId);
        room.Settle();

        room.Join();
        room.F.Pump(() => room.Copy(room[2], view.ViewId)?.DataAtStart != null && room.Copy(room[2], botId)?.DataAtStart != null);
        Assert.Equal(payload, (byte[])room.Copy(room[2], view.ViewId)!.DataAtStart![0]!);
        // Owner 0 stands for the room and not for a player. The master controls such a view, so
        // IsMine holds on client 0 although the owner is not actor 1.
        Assert.Equal(0, room.Copy(room[2], botId)!.View.OwnerActor);
        Assert.True(room.Copy(room[0], botId)!.View.IsMine);

        // A network destroy removes it everywhere and from what later joiners get.
        Assert.True(room[1].Destroy(mine));
        room.F.Pump(() => room.Copy(room[0], view.ViewId) == null && room.Copy(room[2], view.ViewId) == null);
        room.Settle();
        room.Join();
        // Once the bot is there, the joiner has received the room's earlier creations. Without
        // this wait, the missing copy below would prove nothing.
        room.F.Pump(() => room.Copy(room[3], botId) != null);
        room.Settle();
        Assert.Null(room.Copy(room[3], view.ViewId));
    }

    [Fact]
    public void The_master_may_destroy_any_object_but_a_member_only_its_own()
    {
        using var room = new ViewRoom(false, 3);
        var first = room[0].Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!;
        int id = first.GetComponent<NetworkView>()!.ViewId;
        room.F.Pump(() => room.Copy(room[2], id) != null);
        // The object belongs to actor 1, so actor 3's attempt returns false at once. The last
        // check of the test confirms that the object lived on.
        Assert.False(room[2].Destroy(room.Copy(room[2], id)!.GameObject));
        var third = room[2].Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!;
        int thirdId = third.GetComponent<NetworkView>()!.ViewId;
        room.F.Pump(() => room.Copy(room[0], thirdId) != null);
        // Destroy is given the master's own copy; the shared view id is what lets the object go on
        // the other clients, its owner included.
        Assert.True(room[0].Destroy(room.Copy(room[0], thirdId)!.GameObject));
        room.F.Pump(() => room.Copy(room[2], thirdId) == null && room.Copy(room[1], thirdId) == null);
        Assert.NotNull(room.Copy(room[1], id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ownership_passes_to_the_room_and_on_request_to_a_player(bool udp)
    {
        using var room = new ViewRoom(udp, 3);
        var cell = room[1].Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        int id = cell.View.ViewId;
        room.F.Pump(() => room.Copy(room[0], id) != null && room.Copy(room[2], id) != null);
        var changes = new List<string>();
        // Listens on a client that is neither the old owner nor the master, and notes each change
        // as "before>after", such as "2>0". A change reported twice would show up as an extra
        // entry.
        room.Copy(room[2], id)!.View.OwnerChanged += (v, before) => changes.Add(before + ">" + v.OwnerActor);

        // Only the controller hands a view on.
        Assert.False(room.Copy(room[2], id)!.View.TransferOwnership(3));
        Assert.True(cell.View.TransferOwnership(0));
        room.F.Pump(() => Enumerable.Range(0, 3).All(i => room.Copy(room[i], id)!.View.OwnerActor == 0));
        // With owner 0 the control falls to the master, so the former owner loses IsMine although
        // it created the object.
        Assert.True(room.Copy(room[0], id)!.View.IsMine);
        Assert.False(cell.View.IsMine);
        Assert.Equal(["2>0"], changes);

        // A fixed view refuses requests; one that allows them is granted by its controller.
        var asker = room.Copy(room[2], id)!;
        asker.View.RequestOwnership();
        // A refusal gives the asker nothing to wait for, so the messages get time to pass before
        // the owner is checked to be still 0.
        room.Settle();
        room.Settle();
        Assert.Equal(0, asker.View.OwnerActor);
        // Set only on the master's copy, because the client that controls the view decides on the
        // request; the asker's own setting is left alone.
        room.Copy(room[0], id)!.View.Ownership = OwnershipTransfer.Request;
        asker.View.RequestOwnership();
        room.F.Pump(() => Enumerable.Range(0, 3).All(i => room.Copy(room[i], id)!.View.OwnerActor == 3));
        Assert.True(asker.View.IsMine);
        Assert.Equal(["2>0", "0>3"], changes);

        // The new owner's state is what the others read now.
        asker.Health = 33;
        room.F.Pump(() => room.Copy(room[0], id)!.Health == 33 && cell.Health == 33);
        // Actor 3 did not create the object, but as its owner it may destroy it: the right follows
        // ownership.
        Assert.True(room[2].Destroy(asker.GameObject));
        room.F.Pump(() => room.Copy(room[0], id) == null && room.Copy(room[1], id) == null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leavers_objects_go_with_it_unless_the_game_turned_clean_up_off(bool cleanup)
    {
        using var room = new ViewRoom(false, 3, cleanup);
        int own = room[1].Instantiate("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        int roomObject = room[0].InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        room.F.Pump(() => room.Copy(room[2], own) != null && room.Copy(room[2], roomObject) != null);

        room[1].LeaveRoom();
        room.F.Pump(() => room.Members[2].Rec.Has("player left 2") && room.Members[0].Rec.Has("player left 2"));
        room.F.Host.RunFrame();
        // One comparison serves both runs: with clean-up on the copy must be gone, with it off the
        // copy must still be there.
        Assert.Equal(cleanup, room.Copy(room[2], own) == null);
        Assert.Equal(cleanup, room.Copy(room[0], own) == null);
        // Room objects belong to no player, so a leaver takes none of them along whatever the
        // setting.
        Assert.NotNull(room.Copy(room[2], roomObject));

        room.Join();
        room.F.Pump(() => room.Copy(room[3], roomObject) != null);
        room.Settle();
        // What later joiners receive has to agree with what the remaining members see, so the
        // leaver's object is replayed only when clean-up is off.
        Assert.Equal(cleanup, room.Copy(room[3], own) == null);
        if (!cleanup)
        {
            // Nobody owns it now; the master controls it, and may destroy it.
            Assert.True(room.Copy(room[0], own)!.View.IsMine);
            Assert.True(room[0].Destroy(room.Copy(room[0], own)!.GameObject));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paused_queue_holds_creations_calls_and_state_and_delivers_them_in_order(bool udp)
    {
        using var room = new ViewRoom(udp, 2);
        var loading = room[1];
        loading.IsMessageQueueRunning = false;
        var made = room[0].Instantiate("Probe", Vector3.Zero, Quaternion.Identity, 0, ["first"])!.GetComponent<Probe>()!;
        made.View.Call("Note", NetworkTargets.AllBuffered, "one");
        made.View.Call("Note", NetworkTargets.Others, "two");
        made.Health = 5;
        // The creation and the two calls make at least three held reports. The further frames give
        // the state time to arrive as well, while the copy must still not exist.
        room.F.Pump(() => loading.HeldReports >= 3);
        room.F.Host.RunFrames(12);
        Assert.Null(room.Copy(loading, made.View.ViewId));

        // Switching the queue on delivers the held reports within the setter: the copy and both
        // calls are checked with no frame between. The calls need the creation to be handled
        // first, or they would find no view.
        loading.IsMessageQueueRunning = true;
        var copy = room.Copy(loading, made.View.ViewId)!;
        Assert.Equal(["one", "two"], copy.Calls);
        room.F.Pump(() => copy.Health == 5);
    }

    [Fact]
    public void Offline_the_same_calls_run_with_this_client_as_the_only_actor_and_master()
    {
        using var f = new RealtimeFixture();
        f.Host.Runtime.Templates.Register("Probe", go => { go.AddComponent<NetworkView>(); go.AddComponent<Probe>(); });
        // Offline mode takes the place of connecting, and no room is created or joined first. The
        // fixture supplies only the queue and the host, so this client is disposed here.
        var c = new RealtimeClient(f.Queue, new RealtimeRegions()) { OfflineMode = true };
        try
        {
            var mech = c.Instantiate("Probe", Vector3.One, Quaternion.Identity, 0, [new byte[] { 1 }])!.GetComponent<Probe>()!;
            var bot = c.InstantiateRoomObject("Probe", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
            Assert.Equal(1, mech.View.OwnerActor);
            Assert.True(mech.View.IsMine && bot.View.IsMine);
            Assert.NotEqual(mech.View.ViewId, bot.View.ViewId);
            f.Host.RunFrame();
            Assert.Equal([1], (byte[])mech.DataAtStart![0]!);

            mech.View.Call("Hit", NetworkTargets.All, 1);
            mech.View.Call("Hit", NetworkTargets.Others, 2);
            mech.View.Call("Hit", NetworkTargets.MasterClient, 3);
            mech.View.Call("Hit", NetworkTargets.AllBufferedViaServer, 4);
            // Offline, All and MasterClient run at once and Others reaches nobody. The call
            // through the server waits for the next frame, which keeps its delayed timing the same
            // as online.
            Assert.Equal(["Hit 1 from 1", "Hit 3 from 1"], mech.Calls);
            f.Host.RunFrame();
            Assert.Equal(["Hit 1 from 1", "Hit 3 from 1", "Hit 4 from 1"], mech.Calls);

            // As the master, this client controls the room object and may hand it to itself, actor
            // 1.
            Assert.True(bot.View.TransferOwnership(1));
            Assert.Equal(1, bot.View.OwnerActor);
            int botId = bot.View.ViewId;
            Assert.True(c.Destroy(bot.GameObject));
            f.Host.RunFrame();
            Assert.False(bot.IsAlive());
            Assert.Null(c.GetView(botId));
        }
        finally { c.Dispose(); }
    }

    /// <summary>
    /// Each row gives the method, its arguments and a part of the expected warning. Hit takes one
    /// integer, so a text, a second number and a null each fail to fit.
    /// </summary>
    public static TheoryData<string, object?[], string> BadCalls => new()
    {
        { "Nope", [1], "names no callable method on view 5" },
        { "Kill", [], "names no callable method on view 5" },
        { "Hit", ["ten"], "has parameters (String)" },
        { "Hit", [1, 2], "has parameters (Int32, Int32)" },
        { "Hit", [null], "has parameters (null)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_that_does_not_fit_is_dropped_and_logged_with_view_and_sender(string method, object?[] args, string logged)
    {
        using var room = new ViewRoom(false, 2);
        var a = room.SceneProbe(room[0], SceneView);
        var b = room.SceneProbe(room[1], SceneView);
        b.View.Call(method, NetworkTargets.Others, args);
        // Calls from one sender keep their order, so once this valid call has run, the bad one
        // before it has been handled too. It also shows that a dropped call does not block the
        // next.
        b.View.Call("Hit", NetworkTargets.Others, 7);
        room.F.Pump(() => a.Calls.Count == 1);
        Assert.Equal(["Hit 7 from 2"], a.Calls);
        lock (room.Warnings) Assert.Contains(room.Warnings, w => w.Contains(logged) && w.Contains("from actor 2"));
    }

    [Fact]
    public void Calls_and_state_for_unknown_views_and_state_read_past_its_end_are_dropped_and_logged()
    {
        using var room = new ViewRoom(false, 2);
        var a = room.SceneProbe(room[0], SceneView);
        var b = room.SceneProbe(room[1], SceneView);
        // View 77 exists on actor 2 only, so its call arrives at a client that has nothing
        // registered under that id.
        var stray = room.SceneProbe(room[1], 77);
        stray.View.Call("Hit", NetworkTargets.Others, 1);
        room.F.Pump(() => room.Warnings.Any(w => w.Contains("unknown view 77 from actor 2")));

        // The value read before the end stays in force: Health still reaches 9 although the same
        // read then fails and is logged.
        b.ReadPastEnd = true;
        a.Health = 9;
        room.F.Pump(() => b.Health == 9 && room.Warnings.Any(w => w.Contains("state of view 5") && w.Contains("from actor 1 reads past its end")));
        // The frame went on, and the next send is read again.
        a.Health = 8;
        room.F.Pump(() => b.Health == 8);
    }

    [Fact]
    public void Transform_copies_ease_towards_the_owner_and_extrapolate_between_sends()
    {
        using var room = new ViewRoom(false, 2);
        // The template must be registered before Instantiate names it, because the copy on the
        // other client is built from it as well.
        room.F.Host.Runtime.Templates.Register("Walker", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
        });
        var walker = room[0].Instantiate("Walker", Vector3.Zero, Quaternion.Identity)!;
        var sync = walker.GetComponent<NetworkTransformSync>()!;
        int id = walker.GetComponent<NetworkView>()!.ViewId;
        room.F.Pump(() => room[1].GetView(id) != null);
        var copy = room[1].GetView(id)!.Transform;

        // The owner walks along x at 6 units a second, turning right.
        var velocity = new Vector3(6, 0, 0);
        float yaw = 0;
        double lastX = copy.Position.X;
        // 90 frames at 60 a second are 1.5 seconds, in which the owner walks 9 units and turns 45
        // degrees.
        for (int frame = 0; frame < 90; frame++)
        {
            float dt = 1f / 60;
            yaw += 30 * dt;
            walker.Transform.SetPositionAndRotation(walker.Transform.Position + velocity * dt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
            // The owner reports its speed and its turn rate in degrees a second, matching the
            // movement above, so that the copy can be carried on between sends.
            sync.SetSynchronizedValues(velocity, 30);
            room.F.Host.RunFrame();
            // The first 21 frames are left out while the copy receives its first states. After
            // that x must grow in each single frame, so a copy that moved only when a state
            // arrives would fail.
            if (frame > 20) Assert.True(copy.Position.X > lastX, "the copy keeps moving between sends (frame " + frame + ")");
            lastX = copy.Position.X;
        }
        // At 6 units a second, 0.6 units is a lag of a tenth of a second, or six frames.
        Assert.InRange(Vector3.Distance(copy.Position, walker.Transform.Position), 0, 0.6f);
        var ownerForward = walker.Transform.Forward;
        // A dot product of 0.98 allows about 11 degrees between the two directions. The upper
        // bound is slightly above 1 because rounding can push the product of two unit vectors past
        // it.
        Assert.InRange(Vector3.Dot(copy.Forward, ownerForward), 0.98f, 1.0001f);

        // A jump further than the teleport distance is taken at once.
        walker.Transform.Position += new Vector3(0, 0, 50);
        // With both speeds at zero the copy is not extrapolated past the new place, so it can come
        // to rest within the half unit asked for below.
        sync.SetSynchronizedValues(Vector3.Zero, 0);
        room.F.Pump(() => Vector3.Distance(copy.Position, walker.Transform.Position) < 0.5f, 2);
    }
}
