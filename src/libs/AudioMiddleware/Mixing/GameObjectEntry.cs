namespace AudioMiddleware;

/// <summary>What the engine knows of one scene object: its listeners, bus volumes, parameter values and switches.</summary>
internal sealed class GameObjectEntry
{
    public GameObjectEntry(int id)
    {
        Id = id;
    }

    public int Id { get; }

    public bool IsEmitter;
    public bool IsListener;

    /// <summary>An enabled listener hears the emitters routed to it.</summary>
    public bool ListenerEnabled;

    /// <summary>Listeners this emitter is routed to; when empty, the default listeners hear it.</summary>
    public readonly List<int> Listeners = new();

    /// <summary>Output-bus volume from this emitter to a listener (1 when not set).</summary>
    public readonly Dictionary<int, float> BusVolumes = new();

    public readonly Dictionary<uint, float> Rtpc = new();

    public readonly Dictionary<uint, uint> Switches = new();
}
