namespace Corvid.MessageControl;

public static class MessageTypeExtensions
{
    /// <summary>True for inputs, the three results, direct messages and remote calls.</summary>
    public static bool IsGameplay(this MessageType type) => type is >= MessageType.Input and <= MessageType.RPC;
}
