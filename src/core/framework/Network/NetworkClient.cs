namespace Quillmoor.Framework.Network;

/// <summary>A transport client of the network module; it serves one connection at a time.</summary>
public abstract class NetworkClient
{
    private Action<RecvFrame>? m_postFrame;

    public event Action<byte[]>? PostMsgEvent;

    /// <summary>As <see cref="PostMsgEvent"/>, the frame as it was cut; its subscriber releases it once read.</summary>
    public event Action<RecvFrame>? PostFrameEvent;

    /// <summary>Hands a cut frame to the subscribers (the frame cutter's callback, made once).</summary>
    protected Action<RecvFrame> PostFrameAction => m_postFrame ??= PostFrame;

    // A subscriber of the array event gets a body of its own before the frame's buffer may go back to its pool.
    private void PostFrame(RecvFrame frame)
    {
        if (PostMsgEvent is { } post)
            post(frame.ToBodyArray());
        if (PostFrameEvent is { } postFrame)
            postFrame(frame);
        else
            frame.Release();
    }

    public abstract void Connect(string host, int port);

    public abstract void Disconnect(DisconnectReason reason);

    public abstract bool IsConnect();

    public abstract void SendMessage(byte[] data);

    public abstract void SetMsgProcesser(IMsgProcesser processer);

    public abstract void Update();
}
