namespace Quillmoor.Framework.Network;

/// <summary>A transport client of the network module; it serves one connection at a time.</summary>
public abstract class NetworkClient
{
    public abstract void Connect(string host, int port);

    public abstract void Disconnect(DisconnectReason reason);

    public abstract bool IsConnect();

    public abstract void SendMessage(byte[] data);

    public abstract void SetMsgProcesser(IMsgProcesser processer);

    public abstract void Update();
}
