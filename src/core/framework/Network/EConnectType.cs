/*
 * Tells the receiver of a connect or disconnect notice which transport sent it.
 */
namespace Quillmoor.Framework.Network;

public enum EConnectType
{
    TCP = 0,
    KCP = 1,
}
