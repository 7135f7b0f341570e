namespace AudioMiddleware;

/// <summary>A bank read into memory: its decoded media and its events.</summary>
internal sealed class Bank
{
    public Bank(string name, uint id)
    {
        Name = name;
        Id = id;
    }

    public string Name { get; }

    public uint Id { get; }

    public Dictionary<uint, AudioClip> Media { get; } = new();

    public Dictionary<uint, BankEvent> Events { get; } = new();
}
