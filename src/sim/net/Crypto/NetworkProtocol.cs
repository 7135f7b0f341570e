using Corvid.Core;

namespace Corvid.Network;

/// <summary>Holds the process's one payload cipher, built from <see cref="Params.SecretKey"/> and <see cref="Params.SecretIV"/>.</summary>
public class NetworkProtocol
{
    private static NetworkProtocol? m_instance;

    private ICrypto? m_crypto;

    private NetworkProtocol()
    {
    }

    public static NetworkProtocol Instance => m_instance ??= new NetworkProtocol();

    /// <summary>
    /// The cipher, built on the first read from the settings as they stand then; later changes of the settings
    /// do not reach it. While the key or the initial counter is missing or of the wrong length this logs an error
    /// and is null, and reading it again retries, so enciphered traffic fails instead of going out in clear.
    /// </summary>
    public ICrypto? Crypto
    {
        get
        {
            if (m_crypto is null)
            {
                byte[]? key = Params.Instance.SecretKey;
                byte[]? iv = Params.Instance.SecretIV;
                if (key is null || key.Length is not (16 or 24 or 32) || iv is null || iv.Length != 16)
                {
                    DLog.LogError("NetworkProtocol: Params.SecretKey must hold 16, 24 or 32 bytes and Params.SecretIV 16 bytes before encrypted traffic.  No payload cipher available.");
                    return null;
                }

                m_crypto = new CryptoAesCTR(key, iv);
            }

            return m_crypto;
        }
    }

    /// <summary>Forgets the instance and its cipher; only for tests.</summary>
    internal static void ResetForTests() => m_instance = null;
}
