using System.Diagnostics.CodeAnalysis;

namespace App;

/// <summary>
/// One-time set-ups that the start-up reaches on the main thread, done first on spare cores while the engine loads
/// its first scenes: the system's font configuration (the launcher's first texts look their fonts up), the client
/// SDK stand-in (its scenario read through System.Text.Json, whose first read of a type is reflection), the
/// descriptors of the gate and version messages (built by the protobuf runtime from their schema on first use), and
/// the reading of the world's configuration records, which the world's first frames load (the serializer's metadata
/// for their large classes). Each one is safe to race: the main thread finds it done, or waits for the same set-up.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        // The launcher's first texts come before the SDK is needed: the fonts get a core of their own.
        new Thread(PrepareFonts) { IsBackground = true, Name = "start-up fonts" }.Start();
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    [SuppressMessage("Design", "CA1031", Justification = "A warm-up that fails leaves the work to the main thread, which reports it.")]
    private static void PrepareFonts()
    {
        try
        {
            Engine.UI.FontFallback.Prepare();
        }
        catch (Exception)
        {
        }
    }

    [SuppressMessage("Design", "CA1031", Justification = "A warm-up that fails leaves the work to the main thread, which reports it.")]
    private static void Run()
    {
        try
        {
            _ = NativeSdk.NativeBridge.Binding;
            _ = gen.msg.LoginMsgReflection.Descriptor;
            _ = netutils.PacketReflection.Descriptor;
            _ = gen.msg.GateReflection.Descriptor;
            _ = gen.msg.VmsReflection.Descriptor;
            Engine.AssetCodecs.PrepareRecord(typeof(ZK_Terrain.TerrainConfig));
            Engine.AssetCodecs.PrepareRecord(typeof(ZK_Terrain.TerrainChunkConfig));
        }
        catch (Exception)
        {
        }
    }
}
