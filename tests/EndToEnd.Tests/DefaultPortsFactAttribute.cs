namespace EndToEnd.Tests;

/// <summary>A fact that is skipped, not failed, where something on this machine already listens on a default port.</summary>
public sealed class DefaultPortsFactAttribute : FactAttribute
{
    public DefaultPortsFactAttribute()
    {
        if (!DefaultPorts.AreFree())
            Skip = "A default port of the local backend (" + string.Join(", ", DefaultPorts.Tcp) + ") is in use here; the test would hold it.";
    }
}
