using Engine;
using Engine.UI;
using Quillmoor.LuaModule.Runtime;
using Quillmoor.LuaModule.Runtime.Interfaces;

namespace Quillmoor.Framework.UI;

/// <summary>
/// The component on every opened window: its name, its draw order from its layer and its place in the layer, its
/// lifecycle events and, unless its name ends in "_cs", the window script bound to it.
/// </summary>
public class UIWnd : Behaviour
{
    public const string BindMethod = "BindView";
    public const int GroupDepthFactor = 1000;
    public const int DepthFactor = 10;

    /// <summary>Windows with this name suffix are driven from C# and get no script.</summary>
    public const string CsSuffix = "_cs";

    private ILuaTable? logicEnv;
    private Canvas? canvas;

    // Read-only fields: a copy of a window object starts with its own empty lists instead of sharing these.
    public readonly UIEvent OnInit = new();
    public readonly UIEvent OnEnter = new();
    public readonly UIEvent OnExit = new();
    public readonly UIEvent OnClose = new();
    public readonly UIEvent OnUpdate = new();

    /// <summary>The window's script table, or none.</summary>
    public ILuaTable? LogicEnv => logicEnv;

    public string UIName { get; private set; } = string.Empty;

    /// <summary>The window's index in its layer's list.</summary>
    public int DepthInGroup { get; private set; }

    /// <summary>The canvas's sorting order; 0 (and writes ignored) for a window without a canvas.</summary>
    public int Depth
    {
        get => canvas.IsAlive() ? canvas.SortingOrder : 0;
        set
        {
            if (canvas.IsAlive())
                canvas.SortingOrder = value;
        }
    }

    public void RefreshDepth(int groupDepth, int depthInGroup)
    {
        DepthInGroup = depthInGroup;
        Depth = groupDepth * GroupDepthFactor + depthInGroup * DepthFactor;
    }

    // Runs inside AddComponent, so the window is named and bound before the UI module lists it.
    protected override void Awake()
    {
        UIName = SceneObject.Name;
        canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is null)
            EngineLog.LogWarning($"UI window '{UIName}' has no canvas, so it has no sorting order.");
        if (!UIName.EndsWith(CsSuffix, StringComparison.Ordinal))
            BindLuaScript();
        OnInit.Invoke();
    }

    protected override void OnEnable() => OnEnter.Invoke();

    protected override void OnDisable() => OnExit.Invoke();

    protected override void Update() => OnUpdate.Invoke();

    protected override void OnDestroy()
    {
        OnClose.Invoke();
        (logicEnv as IDisposable)?.Dispose();
        logicEnv = null;
    }

    /// <summary>
    /// Requires the window's script ("ui/" + name + "logic"), takes the global table named after the window and
    /// calls its BindView with this component. The module name travels to require as a string value, never as
    /// script text, so no window name can change what runs.
    /// </summary>
    private void BindLuaScript()
    {
        var chunkName = UIName + "logic";
        try
        {
            var require = LuaAccessManager.GetGlobalFunction("require");
            if (require is null)
            {
                EngineLog.LogError($"UI window '{UIName}': the script environment has no require, so '{chunkName}' was not loaded.");
                return;
            }
            require.Call("ui/" + chunkName);
            (require as IDisposable)?.Dispose();
            logicEnv = LuaAccessManager.GetGlobalTable(UIName);
            if (logicEnv?.GetFunction(BindMethod) is { } bind)
            {
                bind.InstCall(this);
                (bind as IDisposable)?.Dispose();
            }
        }
        // A missing or failing script, or no environment yet, leaves the window unbound but open.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError($"UI window '{UIName}': binding the script '{chunkName}' failed: {e.Message}");
        }
    }
}
