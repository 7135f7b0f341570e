using System.Runtime.CompilerServices;
using Quillmoor.LoggerModule.Runtime;

namespace Protocol.Tests;

/// <summary>Every class takes its logger once, so the recording provider goes in before any test runs.</summary>
internal static class ProtocolTestSupport
{
    public static RecordingLoggerProvider Log { get; } = new();

    [ModuleInitializer]
    internal static void InstallLogging() => LoggerManager.SetCurrentLoggerProvider(Log);

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
