using Engine;

namespace Quillmoor.Framework.UI;

/// <summary>One window layer: its transform under the UI root and its windows, the last one on top.</summary>
public sealed class UIGroup
{
    private const string CloneSuffix = "(Clone)";

    private readonly List<UIWnd> uiList = new();

    public UIGroup(EWindowLayer layer, Transform root, int groupDepth)
    {
        ArgumentNullException.ThrowIfNull(root);
        Layer = layer;
        Root = root;
        GroupDepth = groupDepth;
    }

    public EWindowLayer Layer { get; }

    public Transform Root { get; }

    public int GroupDepth { get; }

    /// <summary>The windows bottom to top.</summary>
    public IReadOnlyList<UIWnd> Windows
    {
        get
        {
            DropDeadWindows();
            return uiList;
        }
    }

    public int UIWndCount => Windows.Count;

    /// <summary>Shows the window of that name on top of the layer, making it from the template when there is none.</summary>
    public void OpenUIWnd(string uiName, Template template)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        ArgumentNullException.ThrowIfNull(template);
        var wnd = GetUIWnd(uiName);
        if (wnd is not null)
        {
            uiList.Remove(wnd);
            uiList.Add(wnd);
            if (!wnd.SceneObject.ActiveSelf)
                wnd.SceneObject.SetActive(true);
            return;
        }
        var obj = EngineObject.Instantiate(template, Root);
        var name = obj.Name;
        // Only the engine's copy suffix is cut: a name without it is not clipped (nor too short to clip).
        if (name.EndsWith(CloneSuffix, StringComparison.Ordinal))
            name = name[..^CloneSuffix.Length];
        if (name != uiName)
        {
            // Windows are found by the name they were opened with; a template named otherwise would never be found
            // again, so every open would stack another copy and no close would reach it.
            EngineLog.LogWarning($"UI template '{name}' was opened as '{uiName}'; the window takes the name '{uiName}'.");
            name = uiName;
        }
        obj.Name = name;
        // An open window is shown, even from a template saved hidden, and its creation step needs it active.
        if (!obj.ActiveSelf)
            obj.SetActive(true);
        uiList.Add(obj.AddComponent<UIWnd>());
    }

    /// <summary>The first window of that name, or none.</summary>
    public UIWnd? GetUIWnd(string uiName)
    {
        DropDeadWindows();
        foreach (var wnd in uiList)
        {
            if (wnd.UIName == uiName)
                return wnd;
        }
        return null;
    }

    /// <summary>Destroys the first window of that name (it leaves the list) or hides it (it keeps its place).</summary>
    public bool CloseUIWnd(string uiName, bool isDestroy)
    {
        var wnd = GetUIWnd(uiName);
        if (wnd is null)
            return false;
        if (isDestroy)
        {
            uiList.Remove(wnd);
            EngineObject.Destroy(wnd.SceneObject);
        }
        else
        {
            wnd.SceneObject.SetActive(false);
        }
        return true;
    }

    public void RefreshDepth()
    {
        DropDeadWindows();
        for (var i = 0; i < uiList.Count; i++)
            uiList[i].RefreshDepth(GroupDepth, i);
    }

    // A window object destroyed by other code (or with its scene) is gone: it must neither be found and "shown"
    // again nor keep a place in the order.
    private void DropDeadWindows() => uiList.RemoveAll(w => !w.IsAlive());
}
