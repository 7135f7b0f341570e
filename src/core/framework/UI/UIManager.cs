using Engine;
using Engine.UI;
using BundleManager = Quillmoor.AssetBundleManager.Runtime.AssetBundleAccess;

namespace Quillmoor.Framework.UI;

/// <summary>
/// The UI module: a UI root with eight window layers and an event system. Windows are made from templates loaded
/// through the asset-bundle manager ("ui/" + window name by default); a template stays loaded, and its bundle use
/// held, until the last window made from it is destroyed.
/// </summary>
public class UIManager : FrameworkModule
{
    public const string DefaultPath = "ui/";
    public const string RootName = "UIRoot";

    private static readonly EWindowLayer[] s_layers = Enum.GetValues<EWindowLayer>();

    private readonly Dictionary<EWindowLayer, UIGroup> groupMap = new();
    private readonly Dictionary<string, UIPrefabData> uiPrefabDic = new(64);
    private SceneObject? uiRoot;

    /// <summary>The UI root, from <see cref="Init"/> on.</summary>
    public SceneObject? UIRoot => uiRoot;

    public override void Init()
    {
        var uiLayer = Math.Max(0, Layers.NameToLayer("UI"));
        uiRoot = new SceneObject(RootName) { Layer = uiLayer };
        foreach (var layer in s_layers)
        {
            var child = new SceneObject(layer.ToString()) { Layer = uiLayer };
            child.Transform.SetParent(uiRoot.Transform, false);
            groupMap.Add(layer, new UIGroup(layer, child.Transform, (int)layer));
        }
        var events = new SceneObject("EventSystem") { Layer = uiLayer };
        events.Transform.SetParent(uiRoot.Transform, false);
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
    }

    public override void Update(float elapseTime, float realElapseTime)
    {
    }

    public override void LateUpdate()
    {
    }

    public override void Shutdown()
    {
    }

    /// <summary>Keeps the UI root across scene loads.</summary>
    public void DontDestroyUIRoot()
    {
        if (uiRoot.IsAlive())
            uiRoot.MarkPersistent();
    }

    public void OpenWindow(string uiName, EWindowLayer layer) => OpenWindow(DefaultPath, uiName, layer);

    /// <summary>Shows the window on top of its layer, loading its template from path + name the first time.</summary>
    public void OpenWindow(string path, string uiName, EWindowLayer layer)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(uiName);
        if (!groupMap.TryGetValue(layer, out var group))
        {
            EngineLog.LogError("找不到指定的层级:" + layer);
            return;
        }
        if (uiPrefabDic.TryGetValue(uiName, out var data) && !data.Prefab.IsAlive())
        {
            // Its bundle was unloaded under it: load it again.
            uiPrefabDic.Remove(uiName);
            data = null;
        }
        if (data is null)
        {
            var assetPath = path + uiName;
            var template = BundleManager.Load<Template>(assetPath);
            if (template is not null)
            {
                data = new UIPrefabData(uiName, assetPath, template);
                uiPrefabDic.Add(uiName, data);
            }
        }
        if (data is null)
        {
            EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "加载UI失败, ui name = {0}", uiName));
            return;
        }
        group.OpenUIWnd(uiName, data.Prefab);
        group.RefreshDepth();
    }

    /// <summary>Hides the window, or destroys it; the template goes when no window made from it is left.</summary>
    public void CloseWindow(string uiName, bool isDestroy)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        UIGroup? found = null;
        foreach (var layer in s_layers)
        {
            if (groupMap.TryGetValue(layer, out var group) && group.CloseUIWnd(uiName, isDestroy))
            {
                found = group;
                break;
            }
        }
        if (!isDestroy)
            return;
        found?.RefreshDepth();
        // A window of the same name may still be open in another layer, made from the same template: its bundle
        // use is kept until that one goes too.
        if (uiPrefabDic.TryGetValue(uiName, out var data) && GetUIWnd(uiName) is null)
        {
            uiPrefabDic.Remove(uiName);
            BundleManager.Release(data.Path);
        }
    }

    public UIGroup? GetGroup(EWindowLayer layer) => groupMap.GetValueOrDefault(layer);

    /// <summary>The first window of that name, searching the layers bottom to top.</summary>
    public UIWnd? GetUIWnd(string uiName)
    {
        foreach (var layer in s_layers)
        {
            var wnd = GetUIWnd(uiName, layer);
            if (wnd is not null)
                return wnd;
        }
        return null;
    }

    public UIWnd? GetUIWnd(string uiName, EWindowLayer layer) => GetGroup(layer)?.GetUIWnd(uiName);

    /// <summary>Whether a template is recorded under the window name.</summary>
    public bool HasTemplate(string uiName) => uiPrefabDic.ContainsKey(uiName);
}
