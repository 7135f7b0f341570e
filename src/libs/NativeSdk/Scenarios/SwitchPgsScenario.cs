/*
 * Holds the account-switch answer of a login scenario, used only when LoginScenario.SwitchPgs is
 * not null.
 */
namespace NativeSdk;

public sealed class SwitchPgsScenario
{
    public int Status { get; set; }

    public string AccountType { get; set; } = "googlepgs";

    public bool NeedLogOut { get; set; }

    public string CurrentVyid { get; set; } = "";

    public string ToVyid { get; set; } = "";
}
