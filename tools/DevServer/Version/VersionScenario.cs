namespace DevServer.Version;

/// <summary>What the HTTP version endpoints do instead of a plain answer; switchable while they run.</summary>
public sealed class VersionScenario
{
    /// <summary>"vms" answers the gate's text refusal "x-gate-error&amp;" + JSON with this "Err" ("Maintenance", "ForceUpdate" or any other).</summary>
    public volatile string? GateError;

    /// <summary>Answer with an error reply of this code ("waymark": 14 force update, 15 maintenance, with the Waymark id as data).</summary>
    public int? ErrorCode;

    /// <summary>Answer with an empty body (the client moves to its next address).</summary>
    public volatile bool EmptyBody;

    /// <summary>Answer with bytes that are not a packet.</summary>
    public volatile bool Malformed;

    /// <summary>"waymark" answers with this redirect address.</summary>
    public volatile string? RedirectUrl;

    /// <summary>Milliseconds to wait before answering.</summary>
    public volatile int DelayMs;

    public string? MaintenanceUrlPattern; // none: the notice service of this backend

    public void Reset()
    {
        GateError = null;
        ErrorCode = null;
        EmptyBody = false;
        Malformed = false;
        RedirectUrl = null;
        DelayMs = 0;
    }
}
