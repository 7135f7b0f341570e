/*
 * Resets the pool, protocol and statistics singletons around each test, so that state held in
 * statics does not reach the next one.
 */
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility.ObjectPool;
using Sim.Tests.Foundation;

namespace Sim.Tests.Messages;

/// <summary>The foundation base, plus fresh envelope pool, payload cipher and object statistics for each test.</summary>
public abstract class MessagesTestBase : FoundationTestBase, IDisposable
{
    protected MessagesTestBase()
    {
        ResetMessageStatics();
    }

    /// <summary>
    /// Naming IDisposable again on this class maps the interface to this method; otherwise a call
    /// through IDisposable would run only the base version and skip the reset.
    /// </summary>
    public new void Dispose()
    {
        ResetMessageStatics();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    internal static string ToHex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    internal List<string> Errors() => Sink.Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();

    private static void ResetMessageStatics()
    {
        ObjectPoolMgr.ResetForTests();
        NetworkProtocol.ResetForTests();
        ObjectStatsMgr.ResetForTests();
    }
}
