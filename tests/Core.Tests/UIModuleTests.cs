/*
 * Exercises the UI manager with real template files, a real Lua environment and a bundle backend
 * that records its calls. The constructor resets the static state and then wires up the template
 * loader, the backend, the Lua environment and the manager, in that order, before a test opens its
 * first window. Tests write templates with WriteTemplate, open and close windows by name and
 * layer, and read back sorting orders, recorded loads and releases, Lua tables and logged errors.
 * The last tests cover the pointer listener, transform paths and the resources backend by
 * themselves.
 */
using System.Text.Json;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.Framework.UI;
using Quillmoor.LuaModule.Runtime;
using Quillmoor.LuaModule.Runtime.Lua54;
using BundleManager = Quillmoor.AssetBundleManager.Runtime.AssetBundleAccess;

namespace Core.Tests;

/// <summary>Counts what the UI module asks of the asset-bundle manager, loading through the resources stand-in.</summary>
public sealed class RecordingBundleBackend : IAssetBundleBackend
{
    public ResourcesAssetBundleBackend Inner { get; } = new();
    /// <summary>
    /// The path is added before the inner load runs, so failed loads are listed as well.
    /// </summary>
    public List<string> Loads { get; } = new();
    public List<string> Releases { get; } = new();

    public object? Load(string path, Type type)
    {
        Loads.Add(path);
        return Inner.Load(path, type);
    }

    public void Release(string path)
    {
        Releases.Add(path);
        Inner.Release(path);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class UIModuleTests : IDisposable
{
    // Every required module name is recorded; a module without a preload entry loads as an empty chunk.
    private const string RecordingSearcher = """
        required = {}
        table.insert(package.searchers, 2, function(name)
          return function() required[#required + 1] = name end
        end)
        """;

    private readonly TestEngine _engine = new();
    private readonly RecordingBundleBackend _bundles = new();
    private readonly LuaEnvironment _lua = new();
    private readonly UIManager _ui = new();

    /// <summary>
    /// The managers are static, so whatever an earlier test left in them is cleared before the new
    /// backend and Lua environment are handed over.
    /// </summary>
    public UIModuleTests()
    {
        UiStatics.Reset();
        UiTemplate.RegisterResourceLoader();
        BundleManager.ResetForTests();
        BundleManager.Initialize(_bundles);
        LuaAccessManager.ResetForTests();
        LuaAccessManager.Init(_lua);
        // Position 2 lies right behind Lua's own preload searcher. A module with a preload entry
        // is therefore found first and not recorded, while other names end here and never reach
        // the file searchers.
        _lua.DoString(RecordingSearcher, "searcher");
        _ui.Init();
    }

    public void Dispose()
    {
        _engine.Dispose();
        UiStatics.Reset();
        RenderPipelineManager.Shutdown();
        BundleManager.ResetForTests();
        // The manager lets go of the environment before the next line disposes it, so it is not
        // left holding a dead one.
        LuaAccessManager.ResetForTests();
        _lua.Dispose();
    }

    /// <summary>
    /// Writes a template where the load path "ui/" plus the name finds it. The root object takes
    /// the same name unless rootName gives another. The root's Canvas is what Orders reads, and the
    /// Title child with its Text serves the transform path test.
    /// </summary>
    private void WriteTemplate(string name, string? rootName = null)
    {
        var dir = Path.Combine(_engine.PackageRoot, "Resources", "ui");
        Directory.CreateDirectory(dir);
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The serializer adds the quotes and escapes the name, so names with quotes or brackets
        // still give valid JSON.
        var json = $$"""
            {
              "root": {
                "name": {{JsonSerializer.Serialize(rootName ?? name)}},
                "components": [ { "type": "Engine.UI.Canvas, Engine.UI" } ],
                "children": [ { "name": "Title", "components": [ { "type": "Engine.UI.Text, Engine.UI" } ] } ]
              }
            }
            """;
        File.WriteAllText(Path.Combine(dir, name + UiTemplate.Extension), json);
    }

    /// <summary>
    /// Returns the orders in the sequence of the names given, not sorted, so a rising result proves
    /// that the names were listed from bottom to top. A name without a window in that layer throws.
    /// </summary>
    private int[] Orders(EWindowLayer layer, params string[] names) =>
        names.Select(n => _ui.GetUIWnd(n, layer)!.SceneObject.GetComponent<Canvas>()!.SortingOrder).ToArray();

    /// <summary>
    /// Reads the Lua array the searcher fills. The order in which a table yields its keys is not
    /// relied on: they are converted to integers and sorted, which gives the modules in the order
    /// they were loaded.
    /// </summary>
    private string[] Required()
    {
        var t = _lua.Global.GetTable("required")!;
        return t.GetAllKeys().Select(k => Convert.ToInt64(k, System.Globalization.CultureInfo.InvariantCulture)).Order()
            .Select(k => (string)t.GetVal(k)!).ToArray();
    }

    [Fact]
    public void Init_builds_the_root_with_eight_layers_and_an_event_system()
    {
        var root = _ui.UIRoot!;
        Assert.Equal("UIRoot", root.Name);
        var children = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject).ToList();
        // The children follow the layer numbers 0 to 7, with the event system last. The checks
        // below depend on that: Pop is layer 4 and also child 4.
        Assert.Equal(["Bottom", "Background", "Common", "Animation", "Pop", "Guide", "Const", "Top", "EventSystem"], children.Select(c => c.Name));
        Assert.All(children.Append(root), c => Assert.Equal(Layers.NameToLayer("UI"), c.Layer));
        Assert.NotNull(children[^1].GetComponent<EventSystem>());
        Assert.NotNull(children[^1].GetComponent<StandaloneInputModule>());
        Assert.Equal(4, _ui.GetGroup(EWindowLayer.Pop)!.GroupDepth);
        Assert.Same(children[4].Transform, _ui.GetGroup(EWindowLayer.Pop)!.Root);
        // The layers end at 7, so 8 is the first value without a group; the lookup returns null
        // rather than throwing.
        Assert.Null(_ui.GetGroup((EWindowLayer)8));
    }

    [Fact]
    public void Opening_reopening_and_hiding_keep_the_layer_order()
    {
        foreach (var n in new[] { "A", "B", "C" })
            WriteTemplate(n);
        _ui.OpenWindow("A", EWindowLayer.Pop);
        _ui.OpenWindow("B", EWindowLayer.Pop);
        _ui.OpenWindow("C", EWindowLayer.Pop);
        // The order is the layer number times 1000 plus ten per position. Pop is layer 4, so its
        // three windows get 4000, 4010 and 4020.
        Assert.Equal([4000, 4010, 4020], Orders(EWindowLayer.Pop, "A", "B", "C"));
        var a = _ui.GetUIWnd("A")!;
        Assert.Same(_ui.GetGroup(EWindowLayer.Pop)!.Root, a.Transform.Parent);
        Assert.Equal(4000, a.Depth);

        _ui.OpenWindow("A", EWindowLayer.Pop);
        // Opening a window that is already open moves it to the top of its layer and renumbers the
        // rest: B drops from 4010 to 4000, C from 4020 to 4010, and A takes 4020.
        Assert.Equal([4000, 4010, 4020], Orders(EWindowLayer.Pop, "B", "C", "A"));
        Assert.Equal(2, a.DepthInGroup);

        var b = _ui.GetUIWnd("B")!;
        _ui.CloseWindow("B", isDestroy: false);
        Assert.False(b.SceneObject.ActiveSelf);
        // A hidden window keeps its place and its number, so hiding B moves nothing; reopening it
        // below is what brings it to the top.
        Assert.Equal([4000, 4010, 4020], Orders(EWindowLayer.Pop, "B", "C", "A"));
        Assert.Empty(_bundles.Releases);

        _ui.OpenWindow("B", EWindowLayer.Pop);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal([4000, 4010, 4020], Orders(EWindowLayer.Pop, "C", "A", "B"));
        Assert.Equal(3, _ui.GetGroup(EWindowLayer.Pop)!.UIWndCount);
        // Five opens so far but three loads: neither reopening a visible window nor showing a
        // hidden one asks the backend again.
        Assert.Equal(["ui/A", "ui/B", "ui/C"], _bundles.Loads);

        // Another layer sorts on its own thousand.
        _ui.OpenWindow("A", EWindowLayer.Top);
        // Top is layer 7, so its first window gets 7000. This is a second window made from the
        // template of A; the one in Pop stays second in its own layer, at 4010.
        Assert.Equal(7000, _ui.GetUIWnd("A", EWindowLayer.Top)!.Depth);
        Assert.Equal(4010, a.Depth);
    }

    [Fact]
    public void Destroying_renumbers_the_layer_and_releases_the_template_with_its_last_window()
    {
        foreach (var n in new[] { "A", "B", "C" })
        {
            WriteTemplate(n);
            _ui.OpenWindow(n, EWindowLayer.Pop);
        }
        var b = _ui.GetUIWnd("B")!;
        var closed = 0;
        b.OnClose.AddListener(() => closed++);
        _ui.CloseWindow("B", isDestroy: true);
        // Removing B from the middle closes the gap at once: C moves from 4020 to 4010 without
        // waiting for a frame.
        Assert.Equal([4000, 4010], Orders(EWindowLayer.Pop, "A", "C"));
        Assert.Null(_ui.GetUIWnd("B"));
        Assert.Equal(["ui/B"], _bundles.Releases);
        Assert.False(_ui.HasTemplate("B"));
        // The release is checked straight after the close, but the end of the object and its
        // OnClose only after a frame has run, so the test leaves open at which point in between
        // they happen.
        _engine.Frame();
        Assert.False(b.IsAlive());
        Assert.Equal(1, closed);

        // Opened again, it loads again and goes on top.
        _ui.OpenWindow("B", EWindowLayer.Pop);
        Assert.Equal([4000, 4010, 4020], Orders(EWindowLayer.Pop, "A", "C", "B"));
        // The destroying close also dropped the record of the template, hence the second load. Had
        // B just been hidden, the count would still be 1.
        Assert.Equal(2, _bundles.Loads.Count(p => p == "ui/B"));

        // The same template in two layers: the first destroying close leaves the other window its template.
        _ui.OpenWindow("A", EWindowLayer.Top);
        _ui.CloseWindow("A", isDestroy: true);
        // Without a layer, the close took the window in Pop and left the one in Top, so exactly
        // one window goes per call.
        Assert.Null(_ui.GetUIWnd("A", EWindowLayer.Pop));
        Assert.NotNull(_ui.GetUIWnd("A", EWindowLayer.Top));
        Assert.DoesNotContain("ui/A", _bundles.Releases);
        // Two windows share a single load, so the use count is 1 and not 2. It falls to 0 when the
        // second close removes the last window.
        Assert.Equal(1, _bundles.Inner.UseCount("ui/A"));
        _ui.CloseWindow("A", isDestroy: true);
        Assert.Single(_bundles.Releases, p => p == "ui/A");
        Assert.Equal(0, _bundles.Inner.UseCount("ui/A"));

        // A window destroyed by other code is open nowhere; a destroying close still releases its template.
        EngineObject.DestroyImmediate(_ui.GetUIWnd("C")!.SceneObject);
        Assert.Null(_ui.GetUIWnd("C"));
        _ui.CloseWindow("C", isDestroy: true);
        Assert.Single(_bundles.Releases, p => p == "ui/C");
    }

    [Fact]
    public void A_bad_layer_or_a_missing_template_logs_and_opens_nothing()
    {
        WriteTemplate("A");
        _ui.OpenWindow("A", (EWindowLayer)99);
        Assert.Equal(1, _engine.Log.Count(LogType.Error, "找不到指定的层级:99"));
        // The layer is checked before the template is loaded: the file for A exists, yet the
        // backend was not asked for it.
        Assert.Empty(_bundles.Loads);

        _ui.OpenWindow("Missing", EWindowLayer.Common);
        _ui.OpenWindow("Missing", EWindowLayer.Common);
        Assert.Equal(2, _engine.Log.Count(LogType.Error, "加载UI失败, ui name = Missing"));
        Assert.Equal(["ui/Missing", "ui/Missing"], _bundles.Loads); // nothing recorded, so each open tries again
        Assert.False(_ui.HasTemplate("Missing"));
        Assert.Equal(0, _ui.GetGroup(EWindowLayer.Common)!.UIWndCount);

        // Closing a name that was never opened must not release a template that was never loaded.
        _ui.CloseWindow("Nowhere", isDestroy: true);
        Assert.Empty(_bundles.Releases);
    }

    [Theory]
    [InlineData("Ok", "Ok")] // shorter than the suffix
    [InlineData("Shop", "Shop")]
    [InlineData("Odd(Clone)", "Odd(Clone)")] // only the copy's own suffix goes
    [InlineData("Mail", "MailPanel")] // a template named otherwise still answers to its window name
    public void The_window_is_named_without_the_copy_suffix(string uiName, string rootName)
    {
        WriteTemplate(uiName, rootName);
        _ui.OpenWindow(uiName, EWindowLayer.Common);
        _ui.OpenWindow(uiName, EWindowLayer.Common);
        var wnd = _ui.GetUIWnd(uiName);
        Assert.NotNull(wnd);
        Assert.Equal(uiName, wnd.SceneObject.Name);
        Assert.Equal(uiName, wnd.UIName);
        Assert.Equal(1, _ui.GetGroup(EWindowLayer.Common)!.UIWndCount);
    }

    [Fact]
    public void Windows_raise_their_events_as_they_are_hidden_shown_and_updated()
    {
        // The ending "_cs" keeps Lua out of this test, since no script is required for such a
        // window.
        WriteTemplate("A_cs");
        _ui.OpenWindow("A_cs", EWindowLayer.Common);
        var wnd = _ui.GetUIWnd("A_cs")!;
        var seen = new List<string>();
        wnd.OnEnter.AddListener(() => seen.Add("enter"));
        wnd.OnExit.AddListener(() => seen.Add("exit"));
        wnd.OnUpdate.AddListener(() => seen.Add("update"));
        _engine.Frame();
        _engine.Frame();
        _ui.CloseWindow("A_cs", isDestroy: false);
        _engine.Frame();
        _ui.OpenWindow("A_cs", EWindowLayer.Common);
        // The listeners were added after the first open, so that open leaves no "enter". Two
        // frames give two updates, and the frame run while the window is hidden gives none.
        Assert.Equal(["update", "update", "exit", "enter"], seen);
    }

    [Fact]
    public void A_window_script_is_required_and_bound_unless_the_name_ends_in_cs()
    {
        // The manager requires "ui/", the window name and "logic", then looks for a global table
        // with the window's name and calls its BindView. One script here provides that table; the
        // other fails while loading.
        _lua.DoString("""
            package.preload['ui/shoplogic'] = function()
              shop = { binds = 0, title = '商店' }
              function shop:BindView(wnd) self.binds = self.binds + 1; self.view = wnd end
            end
            package.preload['ui/brokenlogic'] = function() error('no such view') end
            """, "preloads");
        foreach (var n in new[] { "shop", "shop_cs", "plain", "broken" })
        {
            WriteTemplate(n);
            _ui.OpenWindow(n, EWindowLayer.Common);
        }

        var shop = _ui.GetUIWnd("shop")!;
        Assert.NotNull(shop.LogicEnv);
        var table = _lua.Global.GetTable("shop")!;
        // One open binds once. Lua integers arrive as long, so the expected value has to be 1L, as
        // an int would not compare equal.
        Assert.Equal(1L, table.GetVal("binds"));
        Assert.Same(shop, table.GetVal("view"));
        // Window texts are Chinese: they cross the bridge intact both ways.
        Assert.Equal("商店", table.GetVal("title"));
        table.SetVal("label", "邮箱");
        // The comparison runs inside Lua and shows that the text arrived there unchanged; the
        // second result shows that it also comes back unchanged.
        Assert.Equal((object?[])[true, "邮箱"], _lua.DoString("return shop.label == '邮箱', shop.label"));

        // The searcher saw the windows without a preload entry; the "_cs" window was never required.
        Assert.Equal(["ui/plainlogic"], Required());
        Assert.Null(_ui.GetUIWnd("shop_cs")!.LogicEnv);
        Assert.Null(_ui.GetUIWnd("plain")!.LogicEnv); // no global table named after it

        // A failing script is logged; the window still opens.
        Assert.NotNull(_ui.GetUIWnd("broken"));
        // The count of 1 shows that the failure is reported once and that the other three windows
        // add no error naming this module.
        Assert.Equal(1, _engine.Log.Count(LogType.Error, "brokenlogic"));
    }

    [Fact]
    public void The_window_name_reaches_lua_as_data_not_as_script_text()
    {
        // Pasted into a quoted Lua string, this name would close the string and run the
        // assignment. The checks below expect it whole, as part of a module name, and the global
        // unset.
        const string name = "x'); injected = true; --";
        WriteTemplate(name);
        _ui.OpenWindow(name, EWindowLayer.Common);
        Assert.NotNull(_ui.GetUIWnd(name));
        Assert.Equal(["ui/" + name + "logic"], Required());
        Assert.Null(_lua.Global.GetVal("injected"));
    }

    [Fact]
    public void A_window_without_a_lua_environment_opens_unbound()
    {
        // Takes back the Init done by the constructor, so there is no environment when the window
        // looks for its script. The window opens all the same, with one logged error and no
        // LogicEnv.
        LuaAccessManager.ResetForTests();
        WriteTemplate("A");
        _ui.OpenWindow("A", EWindowLayer.Common);
        Assert.NotNull(_ui.GetUIWnd("A"));
        Assert.Null(_ui.GetUIWnd("A")!.LogicEnv);
        Assert.Equal(1, _engine.Log.Count(LogType.Error, "Alogic"));
    }

    [Theory]
    [InlineData(12, 9, 0)] // 1.5 s held: the long press fires once, just past 1 s, and eats the click
    [InlineData(4, -1, 1)] // 0.5 s: a click, never a long press
    public void A_long_press_fires_once_and_suppresses_the_click(int heldFrames, int longPressFrame, int clicks)
    {
        var button = new SceneObject("Button", typeof(RectTransform));
        var listener = EventTriggerListener.GetListener(button);
        // Asking again for the same object returns the listener it already has, so handlers set
        // through one reference are seen through the other.
        Assert.Same(listener, EventTriggerListener.GetListener(button));
        var frame = 0;
        var longPresses = new List<int>();
        var clicked = 0;
        // The lambda captures the variable itself, so it records the number of the frame running
        // when the long press fires. That is why the loop below counts with this outer variable.
        listener.onLongPress = () => longPresses.Add(frame);
        listener.onPointerClick = (go, _) =>
        {
            Assert.Same(button, go);
            clicked++;
        };
        var data = new PointerEventData(null);
        _engine.Frame(0.125);
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerDownHandler);
        for (frame = 1; frame <= heldFrames; frame++)
            _engine.Frame(0.125);
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerClickHandler);
        Assert.Equal(longPressFrame < 0 ? [] : [longPressFrame], longPresses);
        Assert.Equal(clicks, clicked);

        // The next short press clicks again.
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerDownHandler);
        _engine.Frame(0.125);
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(button, data, ExecuteEvents.PointerClickHandler);
        // The suppression covers a single click: after a long press the count goes from 0 to 1,
        // and after a plain click from 1 to 2.
        Assert.Equal(clicks + 1, clicked);
    }

    [Fact]
    public void Leaving_the_button_ends_the_press()
    {
        var button = new SceneObject("Button", typeof(RectTransform));
        var listener = EventTriggerListener.GetListener(button);
        var longPresses = 0;
        listener.onLongPress = () => longPresses++;
        var data = new PointerEventData(null);
        _engine.Frame(0.125);
        listener.OnPointerDown(data);
        _engine.Frame(0.5);
        listener.OnPointerExit(data);
        Assert.False(listener.IsPointerDown);
        // Ten more frames add 1.25 s to the 0.5 s already held, well past the 1 s limit, so a
        // press that was still running would fire here.
        for (var i = 0; i < 10; i++)
            _engine.Frame(0.125);
        Assert.Equal(0, longPresses);
    }

    [Fact]
    public void Transform_paths_run_from_below_the_root()
    {
        WriteTemplate("A_cs");
        _ui.OpenWindow("A_cs", EWindowLayer.Pop);
        var title = _ui.GetUIWnd("A_cs")!.Transform.Find("Title")!;
        var root = _ui.UIRoot!.Transform;
        Assert.Equal("Pop/A_cs/Title", Util.GetTransformPath(title, root));
        Assert.Equal("A_cs/Title", Util.GetTransformPath(title, _ui.GetGroup(EWindowLayer.Pop)!.Root));
        // When the given root is not an ancestor, or is null, the walk goes up to the topmost
        // object and includes its name.
        Assert.Equal("UIRoot/Pop/A_cs/Title", Util.GetTransformPath(title, new SceneObject("Elsewhere").Transform));
        Assert.Equal("UIRoot/Pop/A_cs/Title", Util.GetTransformPath(title, null));
        // The title lies below the root object, not above it, so it does not cut the path short.
        Assert.Equal("UIRoot", Util.GetTransformPath(root, title));
        Assert.Equal(string.Empty, Util.GetTransformPath(null, root));
        Assert.NotNull(title.GetText());
        Assert.Null(title.GetButton());
    }

    [Fact]
    public void The_resources_stand_in_counts_uses_per_path()
    {
        WriteTemplate("A");
        var backend = new ResourcesAssetBundleBackend();
        var first = backend.Load("ui/A", typeof(Template));
        Assert.IsType<Template>(first);
        // The second load hands out the same object and raises the use count to 2, so it takes two
        // releases before the template is unloaded.
        Assert.Same(first, backend.Load("ui/A", typeof(Template)));
        Assert.Equal(2, backend.UseCount("ui/A"));
        backend.Release("ui/A");
        backend.Release("ui/unknown"); // ignored
        Assert.Equal(1, backend.UseCount("ui/A"));
        backend.Release("ui/A");
        Assert.Equal(0, backend.UseCount("ui/A"));
        Assert.NotSame(first, backend.Load("ui/A", typeof(Template))); // unloaded, so read again
        Assert.Null(backend.Load("ui/none", typeof(Template)));
        // A path that steps upwards gives null, just like the missing template above, and not an
        // exception.
        Assert.Null(backend.Load("../A", typeof(Template)));
    }
}
