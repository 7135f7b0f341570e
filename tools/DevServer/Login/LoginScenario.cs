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

    /// <summary>Answer 200 with an empty body.</summary>
    public volatile bool EmptyBody;

    /// <summary>Answer a login reply without the Waymark address.</summary>
    public volatile bool NoWaymark;

    /// <summary>Answer a login reply without a region (region 0).</summary>
    public volatile bool NoRegion;

    /// <summary>Answer this HTTP status (500, 404 ...) with no body; 0: a normal answer.</summary>
    public volatile int HttpStatus;

    /// <summary>Close the connection without any answer.</summary>
    public volatile bool ResetConnection;

    /// <summary>Milliseconds to wait before answering.</summary>
    public volatile int DelayMs;

    public void Reset()
    {
        ErrorCode = null;
        Review = false;
        Malformed = false;
        EmptyBody = false;
        NoWaymark = false;
        NoRegion = false;
        HttpStatus = 0;
        ResetConnection = false;
        DelayMs = 0;
    }

    /// <summary>Sets the scenario from a switch value: a number is an error code; otherwise one of the named answers.</summary>
    public void Apply(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code) && code > 0)
        {
            ErrorCode = code;
            return;
        }
        switch (name)
        {
            case "empty": EmptyBody = true; break;
            case "malformed": Malformed = true; break;
            case "no-waymark": NoWaymark = true; break;
            case "no-region": NoRegion = true; break;
            case "review": Review = true; break;
            case "reset": ResetConnection = true; break;
            case "http-500": HttpStatus = 500; break;
            default:
                throw new FormatException("--login-scenario takes an error code or empty, malformed, no-waymark, no-region, review, reset or http-500, not \"" + name + "\".");
        }
    }
}
