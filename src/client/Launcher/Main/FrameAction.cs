namespace Client;

/// <summary>One queued memory line: its label and what to run once it is written.</summary>
public sealed class FrameAction
{
    public string key = string.Empty;

    public Action? callback;
}
