using System.Text;

namespace PlexwireHelper;

/// <summary>
/// Ordinal equality of passthroughs, also against a reply's ASCII bytes as they lie in the packet, so a reply is
/// matched without its text being made. The hash reads only the tail, where the request counter makes the
/// client's own passthroughs differ; only the client adds keys, a peer only looks them up.
/// </summary>
internal sealed class PassthroughComparer : IEqualityComparer<string>, IAlternateEqualityComparer<ReadOnlySpan<char>, string>,
    IAlternateEqualityComparer<ReadOnlySpan<byte>, string>
{
    public static readonly PassthroughComparer Instance = new();

    private const int Tail = 8;

    private PassthroughComparer()
    {
    }

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    public int GetHashCode(string obj) => Hash(obj.AsSpan());

    public bool Equals(ReadOnlySpan<char> alternate, string other) => alternate.SequenceEqual(other);

    public int GetHashCode(ReadOnlySpan<char> alternate) => Hash(alternate);

    public string Create(ReadOnlySpan<char> alternate) => new(alternate);

    /// <summary>Only for ASCII bytes: those are the passthrough's characters one for one.</summary>
    public bool Equals(ReadOnlySpan<byte> alternate, string other) => Ascii.Equals(alternate, other);

    public int GetHashCode(ReadOnlySpan<byte> alternate)
    {
        var hash = (uint)alternate.Length;
        for (var i = Math.Max(0, alternate.Length - Tail); i < alternate.Length; i++)
            hash = hash * 31 + alternate[i];
        return (int)hash;
    }

    public string Create(ReadOnlySpan<byte> alternate) => Encoding.ASCII.GetString(alternate);

    private static int Hash(ReadOnlySpan<char> text)
    {
        var hash = (uint)text.Length;
        for (var i = Math.Max(0, text.Length - Tail); i < text.Length; i++)
            hash = hash * 31 + text[i];
        return (int)hash;
    }
}
