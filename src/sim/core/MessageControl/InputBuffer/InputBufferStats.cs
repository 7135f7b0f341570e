namespace Corvid.MessageControl.InputBufferN;

/// <summary>Placeholder record of input-buffer statistics; it carries nothing yet.</summary>
public class InputBufferStats
{
    public InputBufferStats()
    {
    }
}
