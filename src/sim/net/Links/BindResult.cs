/*
 * Separates an occupied port from other bind failures.
 */
namespace Corvid.Network;

public struct BindResult
{
    public bool Error { get; set; }

    /// <summary>
    /// Bind leaves Error false here.
    /// </summary>
    public bool AddrInUse { get; set; }
}
