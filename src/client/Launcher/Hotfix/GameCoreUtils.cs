using System.Security.Cryptography;
using Engine;

namespace Client;

/// <summary>
/// The module cipher at start-up: assembles the key material, recognises enciphered modules by their 4-byte
/// signature, deciphers and enciphers them, and computes MD5 texts.
/// </summary>
public static class GameCoreUtils
{
    public const string KeyTemplatePath = "UI/Login/NoticeChangeDialog";
    public const string KeyTemplateChild = "Content/Serverice/Label";

    private static readonly byte[] s_signature = [0x02, 0x06, 0x04, 0x0F];

    /// <summary>The current cipher; until <see cref="InitGameData()"/> runs it has no texts and cannot decipher.</summary>
    public static CypherHelper cypherHelper { get; private set; } = new(null, null, null);

    /// <summary>The 4 bytes that open an enciphered module: 02 06 04 0F.</summary>
    public static ReadOnlySpan<byte> encryptedSignature => s_signature;

    /// <summary>Assembles the key material from the built-in settings and builds the cipher.</summary>
    public static void InitGameData()
    {
        // Read afresh on every start-up; the protocol key and IV are taken from this same read.
        var settings = GameCoreSettings.LoadBuiltin()
            ?? throw new InvalidOperationException("The key settings " + GameCoreSettings.ResourcePath + " are missing.");
        GameCoreData.BuiltinSettings = settings;
        InitGameData(settings);
    }

    /// <summary>Text k = fragment k followed by authored entry 2k; texts 0 to 2 make the cipher, text 3 is the IV.</summary>
    public static void InitGameData(GameCoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var data = settings.GameData is { Length: > 0 } ? settings.GameData : TemplateGameData();
        if (settings.Fragments is not { Length: >= 4 })
            throw new InvalidOperationException("The key settings need four fragments.");
        if (data is not { Length: >= 7 })
            throw new InvalidOperationException("The key settings need at least seven authored entries.");
        var texts = new string[4];
        for (var k = 0; k < 4; k++)
            texts[k] = (settings.Fragments[k] ?? string.Empty) + (data[2 * k] ?? string.Empty);
        GameCoreData.InstanceText = texts[0];
        GameCoreData.DefaultPassword = texts[1];
        GameCoreData.TokenPasswordSuffix = texts[2];
        GameCoreData.IVText = texts[3];
        GameCoreData.ModuleSigningPublicKey = settings.ModuleSigningPublicKey ?? string.Empty;
        cypherHelper = new CypherHelper(texts[0], texts[1], texts[2]);
    }

    /// <summary>Longer than the 4-byte signature and starting with it.</summary>
    public static bool HasEncrypted(byte[]? bytes) => bytes is { Length: > 4 } && bytes.AsSpan(0, 4).SequenceEqual(s_signature);

    /// <summary>The deciphered module, or the bytes unchanged when they are not enciphered; a wrong key throws.</summary>
    public static byte[] Decrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!HasEncrypted(bytes))
            return bytes;
        return cypherHelper.Aes.Decrypt(bytes, 4, Password(), IV());
    }

    /// <summary>The signature followed by the ciphertext: the form <see cref="Decrypt"/> reads back.</summary>
    public static byte[] Encrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var cipher = cypherHelper.Aes.Encrypt(bytes, 0, Password(), IV());
        var result = new byte[4 + cipher.Length];
        s_signature.CopyTo(result, 0);
        cipher.CopyTo(result, 4);
        return result;
    }

    /// <summary>MD5 in hexadecimal, two digits per byte; empty for none.</summary>
    public static string ComputeHash(byte[]? bytes, bool upper)
    {
        if (bytes is null)
            return string.Empty;
#pragma warning disable CA5351 // the updater's manifests and the module records name files by MD5
        var hash = MD5.HashData(bytes);
#pragma warning restore CA5351
        return upper ? Convert.ToHexString(hash) : Convert.ToHexStringLower(hash);
    }

    internal static void ResetForTests()
    {
        cypherHelper = new CypherHelper(null, null, null);
        GameCoreData.Reset();
    }

    private static string Password() =>
        cypherHelper.computeDefaultPassword() ?? throw new CryptographicException("The module cipher has no key material yet.");

    private static string IV() => GameCoreData.IVText ?? throw new CryptographicException("The module cipher has no IV yet.");

    private static string[]? TemplateGameData()
    {
        var template = Resources.Load<Template>(KeyTemplatePath);
        var helper = template?.Root.Transform.Find(KeyTemplateChild)?.SceneObject.GetComponent<GameCoreHelper>();
        return helper?.GameData;
    }
}
