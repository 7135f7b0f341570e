namespace Engine.Graphics;

/// <summary>The global property table and global keywords every draw sees beneath its material's values.</summary>
internal static class ShaderGlobals
{
    public static PropertySheet Sheet { get; private set; } = new();

    public static HashSet<int> Keywords { get; } = new();

    public static int KeywordVersion { get; private set; }

    public static void SetKeyword(string keyword, bool on)
    {
        var id = ShaderKeywords.Id(keyword);
        if (on ? Keywords.Add(id) : Keywords.Remove(id))
            KeywordVersion++;
    }

    public static void Reset()
    {
        Sheet = new PropertySheet();
        Keywords.Clear();
        KeywordVersion++;
    }
}
