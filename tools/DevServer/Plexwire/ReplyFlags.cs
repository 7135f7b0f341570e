/*
 * Settles the compression and encryption choices for replies once, at construction, so later
 * changes to the settings have no effect here. An unknown compression name throws FormatException
 * at that point. Callers combine Encrypt with IsEncryptExempt themselves.
 */
namespace DevServer.Plexwire;

/// <summary>How the gate flags its reply payloads, from the settings.</summary>
public sealed class ReplyFlags
{
    private readonly HashSet<string> m_exempt;
    private readonly HashSet<string> m_compressUris;
    private readonly byte m_compression;

    public ReplyFlags(BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Encrypt = settings.EncryptReplies;
        m_exempt = new HashSet<string>(settings.EncryptExempt, StringComparer.Ordinal);
        m_compressUris = new HashSet<string>(settings.CompressUris, StringComparer.Ordinal);
        (AnnounceCompress, m_compression) = settings.Compression.ToLowerInvariant() switch
        {
            "none" => (false, (byte)0),
            "off" => (true, (byte)0),
            "gzip" => (true, (byte)1),
            "snappy" => (true, (byte)2),
            _ => throw new FormatException("Compression takes none, off, gzip or snappy, not \"" + settings.Compression + "\"."),
        };
    }

    public bool Encrypt { get; }

    /// <summary>
    /// "off" still announces compression but sends flag 0, while "none" announces nothing.
    /// </summary>
    public bool AnnounceCompress { get; }

    public bool IsEncryptExempt(string uri) => m_exempt.Contains(uri);

    /// <summary>
    /// An empty URI list means every reply is compressed; otherwise unlisted URIs get 0. URIs match
    /// by exact case.
    /// </summary>
    public byte CompressionFor(string uri) => m_compressUris.Count == 0 || m_compressUris.Contains(uri) ? m_compression : (byte)0;
}
