using System.Text;
using Engine;

namespace Quillmoor.Framework.UI;

public static class Util
{
    // Main thread only, like the transforms it walks.
    private static readonly StringBuilder s_builder = new(128);
    private static readonly List<string> s_names = new(16);

    /// <summary>
    /// The "/"-separated names from just below <paramref name="root"/> down to <paramref name="t"/>; when root is
    /// not an ancestor, from the top-most ancestor (included). The bare name for an object without a parent, empty
    /// text for none.
    /// </summary>
    public static string GetTransformPath(Transform? t, Transform? root)
    {
        if (t is null)
            return string.Empty;
        if (t.Parent is null)
            return t.Name;
        s_names.Clear();
        for (var cur = t; cur is not null && !ReferenceEquals(cur, root); cur = cur.Parent)
            s_names.Add(cur.Name);
        s_builder.Clear();
        for (var i = s_names.Count - 1; i >= 0; i--)
        {
            s_builder.Append(s_names[i]);
            if (i > 0)
                s_builder.Append('/');
        }
        s_names.Clear();
        return s_builder.ToString();
    }
}
