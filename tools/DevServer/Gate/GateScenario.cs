using gen.msg;

namespace DevServer.Gate;

/// <summary>
/// What the gate does instead of a plain answer, switchable while it runs (tests flip these between requests).
/// Refusals answer the handshake; the reply faults apply to every answer after the handshake.
/// </summary>
public sealed class GateScenario
{
    private int m_dropReplies;

    /// <summary>Refuse every handshake with code 503 and this description ("Maintenance", "ForceUpdate", "NotFoundService" ...).</summary>
    public volatile string? RefuseDesc;

    /// <summary>Refuse every handshake with this code (for example 401 or 502) and the description "refused".</summary>
    public GErrorCode? RefuseCode;

    public string? MaintenanceUrlPattern; // none: the notice service of this backend

    public string ForceUpdateVersion = "1.1.0";

    private string? m_packageUrl;

    /// <summary>The package address a forced update names; by default the file server's, on the port it really bound.</summary>
    public string PackageUrl
    {
        get => m_packageUrl ?? Settings?.PackageUrl ?? new DevServer.Plexwire.BackendSettings().PackageUrl;
        set => m_packageUrl = value;
    }

    /// <summary>The backend settings the defaults follow.</summary>
    public DevServer.Plexwire.BackendSettings? Settings { get; set; }

    public string StoreUrl = "https://store.invalid/quillmoor";

    public string? DescUrl; // none: the notice service's root, which the client asks for "/announcements/update_<lang>.json"

    public string TitleDesc = "Update";

    /// <summary>Never answer the handshake.</summary>
    public volatile bool SilentHandshake;

    /// <summary>Close the connection right after a successful handshake.</summary>
    public volatile bool CloseAfterHandshake;

    /// <summary>Milliseconds to wait before every answer.</summary>
    public volatile int ReplyDelayMs;

    /// <summary>Send frames that are not packets instead of answers.</summary>
    public volatile bool MalformedReplies;

    /// <summary>Answer version and entry-point requests with an error reply of this code instead.</summary>
    public int? VersionErrorCode;

    /// <summary>Answer with a version record that fails the client's checks (an empty MD5).</summary>
    public volatile bool InvalidVersionAnswer;

    /// <summary>Add the resource-version announcement ("resversion", "channel", "resmd5", "resext") to answers.</summary>
    public volatile bool AnnounceResVersion;

    /// <summary>The next N answers after the handshake are not sent (the client times out and resends).</summary>
    public int DropReplies
    {
        get => Volatile.Read(ref m_dropReplies);
        set => Volatile.Write(ref m_dropReplies, value);
    }

    /// <summary>True when this answer is to be dropped, counting it.</summary>
    public bool TakeDrop()
    {
        while (true)
        {
            var left = Volatile.Read(ref m_dropReplies);
            if (left <= 0)
                return false;
            if (Interlocked.CompareExchange(ref m_dropReplies, left - 1, left) == left)
                return true;
        }
    }

    public void Reset()
    {
        RefuseDesc = null;
        RefuseCode = null;
        SilentHandshake = false;
        CloseAfterHandshake = false;
        ReplyDelayMs = 0;
        MalformedReplies = false;
        VersionErrorCode = null;
        InvalidVersionAnswer = false;
        AnnounceResVersion = false;
        DropReplies = 0;
    }
}
