namespace Engine.Graphics;

/// <summary>Command lists handed out by name and taken back cleared, so passes never make one per frame.</summary>
public static class CommandListPool
{
    private static readonly Stack<CommandList> s_free = new();

    public static CommandList Get(string name = "")
    {
        var list = s_free.Count > 0 ? s_free.Pop() : new CommandList();
        list.Name = name ?? string.Empty;
        return list;
    }

    public static void Release(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (!s_free.Contains(list))
            s_free.Push(list);
    }
}
