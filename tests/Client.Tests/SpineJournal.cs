namespace Client.Tests;

/// <summary>What the stub start-up stages and the test hot-update entry did, in order.</summary>
public static class SpineJournal
{
    public static List<string> Lines { get; } = new();

    public static int Count(string line) => Lines.Count(l => l == line);
}
