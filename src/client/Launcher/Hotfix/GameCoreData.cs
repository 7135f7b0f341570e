using PlexwireHelper;

namespace Client;

/// <summary>
/// The launcher's key material. Everything here ships inside the client, so the module cipher built from it is
/// obfuscation, not protection: module integrity rests on the manifest digest and the module signature, and none of
/// these values may serve as a secret shared with a server. The values come from the deployment settings
/// (<see cref="GameCoreSettings"/>), never from code.
/// </summary>
public static class GameCoreData
{
    private static byte[]? s_protocolKey;
    private static byte[]? s_protocolIV;
    private static GameCoreSettings? s_builtinSettings;

    /// <summary>The protocol message AES key, 32 bytes.</summary>
    public static byte[] QMLPSSKV
    {
        get => s_protocolKey ??= LoadProtocolKey();
        set => s_protocolKey = value is { Length: 32 } ? value : throw new ArgumentException("The protocol key must hold 32 bytes.", nameof(value));
    }

    /// <summary>The protocol message AES IV, 16 bytes.</summary>
    public static byte[] QMLPSSKVI
    {
        get => s_protocolIV ??= LoadProtocolIV();
        set => s_protocolIV = value is { Length: 16 } ? value : throw new ArgumentException("The protocol IV must hold 16 bytes.", nameof(value));
    }

    /// <summary>The cipher's instance text; none until the key material is assembled.</summary>
    public static string? InstanceText { get; internal set; }

    public static string? DefaultPassword { get; internal set; }

    public static string? TokenPasswordSuffix { get; internal set; }

    /// <summary>The module IV text (16 characters).</summary>
    public static string? IVText { get; internal set; }

    /// <summary>The PEM public key of module signatures; empty when signatures are not required.</summary>
    public static string ModuleSigningPublicKey { get; internal set; } = string.Empty;

    /// <summary>Protected module names: their bytes go through the module cipher when they carry its signature.</summary>
    public static Dictionary<string, bool> SafeDLL { get; } = new(StringComparer.Ordinal)
    {
        [GameHotfixLoadManager.MainModuleName] = true,
        ["Corvid.dll"] = true,
        ["Main.dll"] = true,
    };

    /// <summary>
    /// The built-in settings the start-up assembled the key material from, so the protocol key and IV come from
    /// the same read; read here when the start-up has not run.
    /// </summary>
    internal static GameCoreSettings? BuiltinSettings
    {
        get => s_builtinSettings ??= GameCoreSettings.LoadBuiltin();
        set => s_builtinSettings = value;
    }

    /// <summary>Forgets the assembled texts and keys (tests, and a settings change).</summary>
    internal static void Reset()
    {
        s_protocolKey = null;
        s_protocolIV = null;
        s_builtinSettings = null;
        InstanceText = null;
        DefaultPassword = null;
        TokenPasswordSuffix = null;
        IVText = null;
        ModuleSigningPublicKey = string.Empty;
    }

    private static byte[] LoadProtocolKey()
    {
        var text = BuiltinSettings?.ProtocolKeyBase64;
        var key = string.IsNullOrEmpty(text) ? PlexwireSettings.LoadBuiltin()?.PayloadKey() : Convert.FromBase64String(text);
        if (key is not { Length: 32 })
            throw new InvalidOperationException("No 32-byte protocol key is configured (" + GameCoreSettings.ResourcePath + " or the Plexwire payload key).");
        return key;
    }

    private static byte[] LoadProtocolIV()
    {
        var text = BuiltinSettings?.ProtocolIVBase64;
        var iv = string.IsNullOrEmpty(text) ? null : Convert.FromBase64String(text);
        if (iv is not { Length: 16 })
            throw new InvalidOperationException("No 16-byte protocol IV is configured in " + GameCoreSettings.ResourcePath + ".");
        return iv;
    }
}
