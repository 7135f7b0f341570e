namespace NativeSdk;

public enum LoginResult
{
    Guest,
    Bound,
    Fail,
}

public sealed class LoginScenario
{
    /// <summary>What a login ends in: a guest (express) session, a bound account's session, or an error.</summary>
    public LoginResult Result { get; set; } = LoginResult.Guest;

    /// <summary>The first N login attempts fail before <see cref="Result"/> applies.</summary>
    public int Failures { get; set; }

    /// <summary>A cached account is logged in from the start, so a cache login succeeds at once.</summary>
    public bool LoggedIn { get; set; }

    public string Vyid { get; set; } = "10000001";

    /// <summary>The session key; a random one per run when not set.</summary>
    public string? SessionKey { get; set; }

    /// <summary>Unix seconds; 30 days from now when 0.</summary>
    public long ExpireOn { get; set; }

    /// <summary>Native account type (text form) of a bound account.</summary>
    public string AccountType { get; set; } = "google";

    public string? Email { get; set; }

    public string? SnsPlatform { get; set; }

    public string? SnsId { get; set; }

    public string? SnsName { get; set; }

    public string? SnsAccessToken { get; set; }

    public long ErrorCode { get; set; } = 2002;

    public string Extra { get; set; } = "login failed";

    /// <summary>When set, a login with Play Games preferred answers this account-switch status instead.</summary>
    public SwitchPgsScenario? SwitchPgs { get; set; }
}
