namespace DevServer.Files;

/// <summary>
/// Fault switches of the file servers, changeable while they run. The counted faults hit that many file answers
/// and then stop (-1: every answer), so a client's retry can succeed; every fault loop is bounded that way or by
/// the client's own retries.
/// </summary>
public sealed class FileFaults
{
    /// <summary>The CDN answers 404 to everything, so the client must fall back to the OSS.</summary>
    public volatile bool CdnNotFound;

    /// <summary>Range requests are answered 200 with the whole body.</summary>
    public volatile bool IgnoreRanges;

    /// <summary>Answers that send only half their body and then close the connection.</summary>
    public int TruncateCount;

    /// <summary>Answers that send half their body and then go silent, holding the connection open until the client leaves.</summary>
    public int StallCount;

    /// <summary>Answers with one byte changed in the middle of the body.</summary>
    public int WrongBytesCount;

    /// <summary>Bodies are sent at this many bytes per second (0: as fast as possible).</summary>
    public volatile int BytesPerSecond;

    /// <summary>The faults above hit only paths that contain this text (for example "resource/"); none: every path.</summary>
    public volatile string? PathFilter;

    /// <summary>Which server the faults other than <see cref="CdnNotFound"/> hit.</summary>
    public volatile FaultScope Scope = FaultScope.Both;

    public void Reset()
    {
        CdnNotFound = false;
        IgnoreRanges = false;
        Volatile.Write(ref TruncateCount, 0);
        Volatile.Write(ref StallCount, 0);
        Volatile.Write(ref WrongBytesCount, 0);
        BytesPerSecond = 0;
        PathFilter = null;
        Scope = FaultScope.Both;
    }

    internal bool Applies(string server, string path) =>
        (Scope == FaultScope.Both || (Scope == FaultScope.Cdn) == (server == FileEndpoints.Cdn))
        && (PathFilter is not { Length: > 0 } filter || path.Contains(filter, StringComparison.Ordinal));

    /// <summary>Takes one use of a counted fault; true when this answer gets it.</summary>
    internal static bool Take(ref int counter)
    {
        while (true)
        {
            var value = Volatile.Read(ref counter);
            if (value == 0)
                return false;
            if (value < 0)
                return true;
            if (Interlocked.CompareExchange(ref counter, value - 1, value) == value)
                return true;
        }
    }
}
