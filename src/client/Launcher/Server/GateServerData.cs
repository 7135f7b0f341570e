namespace Client;

/// <summary>A gate address as host and port; kept for the hot-update module, the launcher does not use it.</summary>
public sealed class GateServerData
{
    public string ServerIP { get; set; } = string.Empty;

    public int ServerPort { get; set; }
}
