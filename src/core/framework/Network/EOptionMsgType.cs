/*
 * Tells option messages apart; the constructors of ConnectMsg and DisconnectMsg set it.
 */
namespace Quillmoor.Framework.Network;

public enum EOptionMsgType
{
    Connect = 0,
    Disconnect = 1,
}
