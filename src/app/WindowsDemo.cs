using Engine;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.Framework;
using Quillmoor.Framework.UI;
using Quillmoor.LuaModule.Runtime;
using Quillmoor.LuaModule.Runtime.Lua54;
using BundleManager = Quillmoor.AssetBundleManager.Runtime.AssetBundleAccess;

namespace App;

/// <summary>
/// The UI module's demo: three windows opened in the Pop layer over a backdrop in the Background layer, from the
/// templates under Resources/ui through the asset-bundle manager's stand-in. Two windows are bound to their Lua
/// scripts (which set their titles), the "_cs" one is not; after a moment the first window is opened again and
/// moves on top. Each window shows its layer and sorting order.
/// </summary>
public sealed class WindowsDemo : Behaviour
{
    public const string SceneName = "WindowsDemo";

    private static readonly string[] s_windows = ["Mailbox", "Friends", "Shop_cs"];

    private const int ReopenFrame = 10;

    private UIManager? _ui;
    private int _frames;

    public static void Build(Scene scene) => new SceneObject("WindowsDemo").AddComponent<WindowsDemo>();

    protected override void Start()
    {
        if (!BundleManager.IsInitialize())
            BundleManager.Initialize(new ResourcesAssetBundleBackend());
        if (LuaAccessManager.Environment is null)
        {
            // Lives as long as the process: windows keep their script tables in it.
            var lua = new LuaEnvironment();
            // Window scripts are required as "ui/NAMElogic" from the package's resources.
            lua.Global.GetTable("package")?.SetVal("path", Path.Combine(Resources.Root, "?.lua"));
            lua.Global.SetVal("SetWindowText", lua.CreateFunction(SetWindowText));
            LuaAccessManager.Init(lua);
        }
        _ui = FrameworkEntry.GetModule<UIManager>();
        _ui.DontDestroyUIRoot();
        _ui.OpenWindow("Backdrop_cs", EWindowLayer.Background);
        _ui.GetUIWnd("Backdrop_cs")?.Transform.Find("Caption").GetText()?.Value = "UIRoot/Pop: 同一层的三个窗口 · 排序 = 层 × 1000 + 序号 × 10";
        foreach (var name in s_windows)
        {
            _ui.OpenWindow(name, EWindowLayer.Pop);
            var wnd = _ui.GetUIWnd(name, EWindowLayer.Pop);
            if (wnd is null)
                continue;
            var body = wnd.Transform.Find("Panel/Body").GetText();
            wnd.OnUpdate.AddListener(() => body?.Value = Describe(wnd));
        }
        if (_ui.GetUIWnd("Shop_cs") is { } shop)
            shop.Transform.Find("Panel/TitleBar/Title").GetText()?.Value = "商店 · C# 窗口（不绑定脚本）";
        LogOrders("opened");
    }

    protected override void Update()
    {
        if (++_frames != ReopenFrame || _ui is null)
            return;
        _ui.OpenWindow("Mailbox", EWindowLayer.Pop);
        LogOrders("Mailbox opened again");
    }

    private static string Describe(UIWnd wnd) =>
        $"层级 Pop（{(int)EWindowLayer.Pop}），第 {wnd.DepthInGroup} 个\n排序 {wnd.Depth}\n脚本 {(wnd.LogicEnv is null ? "无" : "已绑定")}";

    private void LogOrders(string what)
    {
        var group = _ui?.GetGroup(EWindowLayer.Pop);
        if (group is null)
            return;
        EngineLog.Log($"Windows demo: {what}: " + string.Join(", ", group.Windows.Select(w => $"{w.UIName} {w.Depth}")));
    }

    private static object?[]? SetWindowText(object?[] args)
    {
        if (args.Length < 3 || args[0] is not UIWnd wnd || args[1] is not string path || args[2] is not string text)
            throw new ArgumentException("SetWindowText(window, path, text)");
        var label = wnd.Transform.Find(path).GetText() ?? throw new ArgumentException($"No text at '{path}' in '{wnd.UIName}'.");
        label.Value = text;
        return null;
    }
}
