namespace DevServer.Login;

/// <summary>What the gate-login endpoint does instead of a plain answer; switchable while it runs.</summary>
public sealed class LoginScenario
{
    /// <summary>Answer every login with an error reply of this msg ErrorCode number (1002 invalid token, 511 version mismatch ...).</summary>
    public int? ErrorCode;

    /// <summary>Answer "REVIEW" as the country code.</summary>
    public volatile bool Review;

    /// <summary>Answer with bytes that are not a packet.</summary>
    public volatile bool Malformed;

    /// <summary>Milliseconds to wait before answering.</summary>
    public volatile int DelayMs;

    public void Reset()
    {
        ErrorCode = null;
        Review = false;
        Malformed = false;
        DelayMs = 0;
    }
}
