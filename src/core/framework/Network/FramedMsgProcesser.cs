namespace Quillmoor.Framework.Network;

/// <summary>
/// A message processor with the message layer's framing whose dispatch is a replaceable handler: the packet
/// dispatcher of the protocol toolkit plugs in here (or frames with <see cref="MsgFraming"/> itself). Without a
/// handler a received frame is dropped.
/// </summary>
public class FramedMsgProcesser : IMsgProcesser
{
    public FramedMsgProcesser(Action<byte[]>? dispatch = null) => Dispatch = dispatch;

    /// <summary>Receives every frame body, on the main thread.</summary>
    public Action<byte[]>? Dispatch { get; set; }

    public virtual void WriteSendBytes(byte[] data, Stream stream) => MsgFraming.WriteFrame(data, stream);

    public virtual bool ReadRecvBytes(Stream stream, out byte[] msgData) => MsgFraming.ReadFrame(stream, out msgData);

    public virtual void DispatchMsg(byte[] data) => Dispatch?.Invoke(data);

    /// <summary>What <see cref="MsgFraming"/> accepts.</summary>
    public virtual int MaxFrameLength => Const.Max_Package_Size;
}
