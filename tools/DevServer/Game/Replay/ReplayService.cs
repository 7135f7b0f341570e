using System.Globalization;
using Corvid.MessageControl;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>
/// The game server's replay service over direct messages: hosts upload recorded streams in pieces
/// (<see cref="ReplayUpload"/>) and fetch a stored stream's totals and slices (<see cref="ReplayRequest"/>); the
/// answers (<see cref="ReplayInfo"/>, <see cref="ReplaySlice"/>) go to the asking host alone.
/// </summary>
public sealed class ReplayService
{
    private readonly Action<string>? m_trace;

    public ReplayService(ReplayStore? store = null, Action<string>? trace = null)
    {
        Store = store ?? new ReplayStore();
        m_trace = trace;
    }

    public ReplayStore Store { get; }

    public int SlicesServed { get; private set; }

    public static bool IsReplayType(int objectType) => objectType is ReplayUpload.TypeId or ReplayRequest.TypeId;

    /// <summary>Handles a direct message of the service; false when it is not one, so the server relays it as usual.</summary>
    public bool Handle(HostSession session, MessageData message)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Direct || !IsReplayType(message.ObjectType))
        {
            return false;
        }

        ObjectBase? answer = Answer(session.HostId, message.ObjectType, message.Data);
        if (answer is not null)
        {
            MessageData reply = MessageData.CreatePooled(answer, MessageType.Direct, session.HostId, null);
            session.Tcp?.SendPacket(reply);
            reply.Free();
        }

        return true;
    }

    /// <summary>The answer to one request of a host, or none while an upload waits for pieces.</summary>
    public ObjectBase? Answer(int hostId, int objectType, ByteBufferWriter<byte>? data)
    {
        try
        {
            if (data is null)
            {
                throw new FormatException("no payload");
            }

            if (objectType == ReplayUpload.TypeId)
            {
                var piece = new ReplayUpload();
                piece.Deserialize(data);
                ReplayInfo? stored = Store.Upload(hostId, piece);
                if (stored is not null)
                {
                    Trace("host {0}: replay \"{1}\" upload {2} ({3} messages)", hostId, stored.Name, (ReplayResult)stored.Result, stored.MessageCount);
                }

                return stored;
            }

            var request = new ReplayRequest();
            request.Deserialize(data);
            if (request.First < 0)
            {
                return Store.Info(request.Name);
            }

            ReplaySlice slice = Store.Slice(request.Name, request.First, request.Last);
            if (slice.Result == (int)ReplayResult.Ok)
            {
                SlicesServed++;
            }

            return slice;
        }
        catch (FormatException e)
        {
            Trace("host {0}: unreadable replay message of type {1} ignored ({2})", hostId, objectType, e.Message);
            return null;
        }
    }

    private void Trace(string format, params object[] args) => m_trace?.Invoke(string.Format(CultureInfo.InvariantCulture, format, args));
}
