using System.Text;

namespace AudioMiddleware;

/// <summary>
/// Names of banks, events, media, parameters, groups and states become 32-bit ids: the FNV-1 hash of the lower-case
/// UTF-8 name. Banks store only ids, so a name and its id are interchangeable everywhere.
/// </summary>
public static class AudioIds
{
    private const uint OffsetBasis = 0x811C9DC5;
    private const uint Prime = 0x01000193;

    public static uint GetId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var lower = name.ToLowerInvariant();
        var max = Encoding.UTF8.GetMaxByteCount(lower.Length);
        Span<byte> bytes = max <= 256 ? stackalloc byte[max] : new byte[max];
        var count = Encoding.UTF8.GetBytes(lower, bytes);
        var hash = OffsetBasis;
        foreach (var b in bytes[..count])
        {
            hash = unchecked(hash * Prime);
            hash ^= b;
        }
        return hash;
    }

    /// <summary>The id of a bank from its file name: the name without folders and without the ".bnk" extension.</summary>
    public static uint GetBankId(string bankName) => GetId(BankName(bankName));

    internal static string BankName(string bankName)
    {
        var name = Path.GetFileName(bankName.Replace('\\', '/'));
        return name.EndsWith(BankFormat.Extension, StringComparison.OrdinalIgnoreCase) ? name[..^BankFormat.Extension.Length] : name;
    }
}
