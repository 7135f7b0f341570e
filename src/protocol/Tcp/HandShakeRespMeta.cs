namespace PlexwireHelper;

/// <summary>What a refusing gate said beside its refusal; each text is none unless the gate sent it.</summary>
public struct HandShakeRespMeta
{
    public string? version;
    public string? url_package;
    public string? url_store;
    public string? url_desc;
    public string? title_desc;
    public string? url_maintenance;
}
