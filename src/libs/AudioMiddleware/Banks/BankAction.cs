namespace AudioMiddleware;

/// <summary>
/// One step of an event. A play names its media directly or through a switch group (the emitter's switch picks the
/// media, <see cref="MediaId"/> being the default), and may scale its volume by a game parameter and by a state.
/// Stop, pause and resume act on the sounds another event (or, with target 0, every event) started on the emitter.
/// </summary>
public sealed class BankAction
{
    public BankActionKind Kind { get; init; }

    public uint MediaId { get; init; }

    public float Volume { get; init; } = 1f;

    /// <summary>How many times the media plays; 0 loops until stopped.</summary>
    public ushort Loops { get; init; } = 1;

    public uint SwitchGroup { get; init; }

    public IReadOnlyDictionary<uint, uint> SwitchChoices { get; init; } = new Dictionary<uint, uint>();

    public uint RtpcId { get; init; }

    public float RtpcMin { get; init; }

    public float RtpcMax { get; init; } = 1f;

    /// <summary>The parameter's value while nobody has set it.</summary>
    public float RtpcDefault { get; init; } = 1f;

    public uint StateGroup { get; init; }

    public IReadOnlyDictionary<uint, float> StateVolumes { get; init; } = new Dictionary<uint, float>();

    /// <summary>Stop, pause, resume: the event whose sounds are affected; 0 for all of them.</summary>
    public uint TargetEventId { get; init; }

    /// <summary>Set state, set switch: the group and the state.</summary>
    public uint GroupId { get; init; }

    public uint StateId { get; init; }
}
