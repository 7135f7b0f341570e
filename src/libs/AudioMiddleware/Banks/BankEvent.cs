namespace AudioMiddleware;

/// <summary>A named list of actions run in order when the event is posted on an emitter.</summary>
public sealed class BankEvent
{
    public BankEvent(string name, IReadOnlyList<BankAction> actions)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Id = AudioIds.GetId(name);
        Actions = actions ?? throw new ArgumentNullException(nameof(actions));
    }

    internal BankEvent(uint id, string name, IReadOnlyList<BankAction> actions)
    {
        Id = id;
        Name = name;
        Actions = actions;
    }

    public uint Id { get; }

    public string Name { get; }

    public IReadOnlyList<BankAction> Actions { get; }
}
