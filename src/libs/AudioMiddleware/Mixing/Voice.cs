namespace AudioMiddleware;

/// <summary>One playing sound: a clip, where it is, and what its gain depends on. Touched under the engine lock.</summary>
internal sealed class Voice
{
    public uint PlayingId;
    public uint EventId;
    public int GameObject;
    public AudioClip Clip = null!;
    public BankAction Action = null!;
    public double Position;
    public double Step;

    /// <summary>Plays of the clip still to come after this one; -1 for ever.</summary>
    public int LoopsLeft;

    public bool Paused;

    /// <summary>Gain at the end of the last block, so gain changes ramp instead of clicking; negative before the first.</summary>
    public float LastGain = -1f;
}
