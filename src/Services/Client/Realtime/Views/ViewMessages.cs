/*
 * Turns the bytes of a view payload into one typed, read-only message object. Read takes the first
 * byte as the kind, reads that kind's fields in wire order, and passes them with the sender to the
 * matching subclass. Counts are checked before arrays are sized by them, and a broken rule raises
 * WireFormatException, so no partly filled message is returned. The subclasses only hold data;
 * applying it is left to whoever receives them.
 */
using System.Numerics;

namespace Steelbay.Services.Realtime;

/// <summary>The kinds of view payload; the first byte of each. The server never reads past the header.</summary>
enum ViewKind : byte
{
    /// <summary>
    /// Plain kinds must stay clear of 0x10 to 0x1F, since Read takes that whole range as ShortCall.
    /// </summary>
    Call = 1,
    State = 2,
    Creation = 3,
    Ownership = 4,
    OwnershipRequest = 5,
    /// <summary>A call of fewer than 16 parameters: their count is the low four bits of this byte.</summary>
    ShortCall = 0x10,
}

/// <summary>A view message decoded on the network thread, applied on the main thread.</summary>
abstract class ViewMessage(int sender)
{
    /// <summary>
    /// Comes from the caller of Read, not from the payload.
    /// </summary>
    public readonly int Sender = sender;

    /// <summary>
    /// The reader is passed by reference, so the caller's own position moves past the fields read
    /// here.
    /// </summary>
    public static ViewMessage Read(int sender, ref WireReader r)
    {
        byte first = r.ReadByte();
        // Only the high four bits decide a short call: 0x13 becomes ShortCall with 3 parameters,
        // 0x10 one with none.
        var kind = (first & 0xF0) == (byte)ViewKind.ShortCall ? ViewKind.ShortCall : (ViewKind)first;
        switch (kind)
        {
            case ViewKind.Call:
            case ViewKind.ShortCall:
            {
                int view = r.ReadCount();
                int method = r.ReadInt();
                int n = kind == ViewKind.ShortCall ? first & 0x0F : r.ReadCount();
                // Checked before the array is made, so a short payload cannot ask for a large one.
                if (n > 64 || n > r.Remaining) throw new WireFormatException("too many call parameters");
                var args = new object?[n];
                for (int i = 0; i < n; i++) args[i] = r.ReadValue();
                return new CallMessage(sender, view, method, args);
            }
            case ViewKind.State:
            {
                // The cast keeps the 16 bits and drops the sign: -1 becomes 65535.
                ushort sent = (ushort)r.ReadShort();
                int n = r.ReadCount();
                // The limit of 4096 is tested first, which also keeps n * 2 from overflowing.
                if (n > 4096 || n * 2 > r.Remaining) throw new WireFormatException("too many views in a state send");
                var ids = new int[n];
                var states = new byte[n][];
                for (int i = 0; i < n; i++)
                {
                    ids[i] = r.ReadCount();
                    states[i] = r.ReadBytes();
                }
                return new StateMessage(sender, sent, ids, states);
            }
            case ViewKind.Creation:
            {
                string template = r.ReadText();
                var position = r.ReadVector3();
                var rotation = r.ReadQuaternion();
                byte group = r.ReadByte();
                int owner = r.ReadInt();
                int n = r.ReadCount();
                if (n == 0 || n > 256 || n > r.Remaining) throw new WireFormatException("bad view id count");
                var ids = new int[n];
                for (int i = 0; i < n; i++) ids[i] = r.ReadCount();
                var data = r.ReadValue();
                // Null passes and means no creation data.
                if (data != null && data is not object?[]) throw new WireFormatException("creation data is not a list");
                return new CreationMessage(sender, template, position, rotation, group, owner, ids, (object?[]?)data);
            }
            case ViewKind.Ownership:
                // Arguments are evaluated left to right, so the view is read before the owner.
                return new OwnershipMessage(sender, r.ReadCount(), r.ReadInt());
            case ViewKind.OwnershipRequest:
                return new OwnershipRequestMessage(sender, r.ReadCount());
            default:
                throw new WireFormatException("unknown view message " + (byte)kind);
        }
    }
}

sealed class CallMessage(int sender, int view, int method, object?[] args) : ViewMessage(sender)
{
    public readonly int View = view, Method = method;
    public readonly object?[] Args = args;
}

sealed class StateMessage(int sender, ushort sent, int[] views, byte[][] states) : ViewMessage(sender)
{
    /// <summary>The low 16 bits of the send's server time in milliseconds.</summary>
    public readonly ushort SentStamp = sent;
    /// <summary>
    /// Parallel to States: States[i] belongs to Views[i].
    /// </summary>
    public readonly int[] Views = views;
    public readonly byte[][] States = states;
}

sealed class CreationMessage(int sender, string template, Vector3 position, Quaternion rotation, byte group, int owner, int[] views, object?[]? data) : ViewMessage(sender)
{
    public readonly string Template = template;
    public readonly Vector3 Position = position;
    public readonly Quaternion Rotation = rotation;
    public readonly byte Group = group;
    public readonly int Owner = owner;
    /// <summary>
    /// Holds 1 to 256 ids when built by Read.
    /// </summary>
    public readonly int[] Views = views;
    public readonly object?[]? Data = data;
}

sealed class OwnershipMessage(int sender, int view, int owner) : ViewMessage(sender)
{
    public readonly int View = view, Owner = owner;
}

sealed class OwnershipRequestMessage(int sender, int view) : ViewMessage(sender)
{
    public readonly int View = view;
}
