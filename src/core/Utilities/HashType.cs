/*
 * Selects CryptoUtility's digest; any value other than MD5 yields SHA-1.
 */
namespace Quillmoor.Core.Utilities;

public enum HashType
{
    SHA1 = 0,
    MD5 = 1,
}
