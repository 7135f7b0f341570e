/*
 * Tests the Lua support: LuaManager ticking a plugin on accumulated game time, LuaEnvironment
 * carrying values, calls and errors between C# and Lua, and the static LuaAccessManager through
 * which an environment is reached. Smaller tests cover the plugin factory, the Lua logger and the
 * loading of AppSetting. The instance fields give each test its own engine and environment, but
 * LuaAccessManager and the tick interval are static. The constructor and Dispose therefore reset
 * the former, and Dispose puts the latter back to 10 seconds, the value the interval test counts
 * on.
 */
using Engine;
using Quillmoor.Framework;
using Quillmoor.Framework.Lua;
using Quillmoor.LoggerModule.Runtime;
using Quillmoor.LuaModule.Runtime;
using Quillmoor.LuaModule.Runtime.Interfaces;
using Quillmoor.LuaModule.Runtime.Lua54;

namespace Core.Tests;

/// <summary>
/// Counts the calls it receives. The factory test also creates it by type name, so it has to keep a
/// constructor without parameters.
/// </summary>
public sealed class CountingPlugin : ILuaPlugin
{
    public int Inits;
    public int Ticks;

    public string Name => "counting";

    public void OnInit() => Inits++;

    public void Tick() => Ticks++;

    public void OnDispose()
    {
    }
}

[Collection(StaticsCollection.Name)]
public sealed class LuaTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaEnvironment _lua = new();

    public LuaTests() => LuaAccessManager.ResetForTests();

    public void Dispose()
    {
        // The static access point lets go of the environment before the environment itself is
        // disposed.
        LuaAccessManager.ResetForTests();
        LuaManager.SetGCInterval(10f);
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_plugin_ticks_once_per_interval_of_game_time_and_starts_counting_again()
    {
        var manager = new LuaManager();
        var plugin = new CountingPlugin();
        manager.Update(0.016f, 0.016f); // no plugin yet: nothing accumulates
        manager.SetLuaPlugin(plugin);
        var tickFrames = new List<int>();
        // With a 10 second interval and 0.016 seconds a frame, a tick is due after 10 / 0.016 =
        // 625 frames and again at 1250. Had the update before SetLuaPlugin been counted, the first
        // tick would come at frame 624.
        for (var frame = 1; frame <= 1300; frame++)
        {
            var before = plugin.Ticks;
            manager.Update(0.016f, 0.016f);
            if (plugin.Ticks > before)
                tickFrames.Add(frame);
        }
        Assert.Equal([625, 1250], tickFrames);
    }

    [Fact]
    public void A_stopped_game_clock_never_ticks_the_plugin()
    {
        var manager = new LuaManager();
        var plugin = new CountingPlugin();
        manager.SetLuaPlugin(plugin);
        LuaManager.SetGCInterval(0.1f);
        // The first argument is scaled time and stays 0, while the second adds up to 16 seconds. A
        // manager that counted unscaled time would pass the 0.1 second interval many times.
        for (var i = 0; i < 1000; i++)
            manager.Update(0f, 0.016f);
        Assert.Equal(0, plugin.Ticks);
    }

    // The module ticking a plugin written in Lua, driven by the engine's frames.
    [Fact]
    public void The_bridge_ticks_a_lua_plugin()
    {
        var results = _lua.DoString("""
            Plugin = { Name = "demo", ticks = 0, inits = 0 }
            function Plugin:OnInit() self.inits = self.inits + 1 end
            function Plugin:Tick() self.ticks = self.ticks + 1 end
            return Plugin
            """, "plugin");
        var table = Assert.IsType<LuaTableRef>(Assert.Single(results));
        var plugin = new LuaTablePlugin(table);
        // Called by hand because SetLuaPlugin does not do it: "inits" is still 1 at the end.
        plugin.OnInit();
        Assert.Equal("demo", plugin.Name);
        // Taken from FrameworkEntry and not constructed, so that FrameworkEntry.Update drives it.
        // The finally block shuts the modules down so that later tests do not find this plugin
        // installed.
        var manager = FrameworkEntry.GetModule<LuaManager>();
        try
        {
            manager.SetLuaPlugin(plugin);
            // Both times are exact in binary, so no rounding shifts a tick: 0.125 / 0.03125 is 4
            // frames per tick, and 50 frames give 12 ticks with 2 frames left over.
            LuaManager.SetGCInterval(0.125f);
            for (var i = 0; i < 50; i++)
            {
                _engine.Frame(0.03125);
                FrameworkEntry.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            }
            Assert.Equal(12L, table.GetVal("ticks"));
            Assert.Equal(1L, table.GetVal("inits"));
        }
        finally
        {
            FrameworkEntry.ShutDown();
        }
    }

    [Fact]
    public void Values_tables_and_functions_cross_between_csharp_and_lua()
    {
        var r = _lua.DoString("return 1, 2.5, 'text', true, nil, {x = 1}");
        Assert.Equal(6, r.Length);
        // Lua integers arrive as long and floats as double, and a nil in the middle keeps its
        // place as null. The table is compared separately below because it arrives as a reference.
        Assert.Equal((object?[])[1L, 2.5, "text", true, null], r[..5]);
        var t = Assert.IsAssignableFrom<ILuaTable>(r[5]);
        Assert.Equal(1L, t.GetVal("x"));

        var g = _lua.Global;
        g.SetVal("n", 42);
        // A byte array becomes a Lua string, so 65, 66 comes back as "AB".
        g.SetVal("bytes", new byte[] { 65, 66 });
        Assert.Equal((object?[])[43L, "AB"], _lua.DoString("return n + 1, bytes"));

        var table = _lua.NewTable();
        table.SetVal("a", 1);
        table.SetVal(2, "two");
        // Lua gives table keys in no fixed order, so they are sorted by their text first. The int
        // key 2 returns as the long 2.
        Assert.Equal([2L, "a"], table.GetAllKeys().OrderBy(k => k.ToString(), StringComparer.Ordinal).ToArray());
        Assert.True(table.GetVal(2, out var two));
        Assert.Equal("two", two);
        // A missing key and a value of another type are reported by false or null, not by an
        // exception: "a" holds a number, so it is neither a table nor a function.
        Assert.False(table.GetVal("missing", out _));
        Assert.False(table.GetTable("a", out _));
        Assert.Null(table.GetFunction("a"));

        // Reads go through the metatable, as in Lua, and methods get their table as self.
        _lua.DoString("Base = { greet = function(self, who) return 'hi ' .. who .. ' from ' .. self.name end }");
        var meta = _lua.NewTable();
        meta.SetVal("__index", g.GetTable("Base"));
        var obj = _lua.NewTable();
        obj.SetVal("name", "obj");
        obj.SetMetaTable(meta);
        // "greet" exists only in Base and is found through __index, yet InstCall passes obj, the
        // table it was asked of, as self.
        Assert.Equal(["hi you from obj"], obj.GetFunction("greet")!.InstCall("you"));
        // Call adds no self, so the table is given as the first argument.
        Assert.Equal(["hi me from obj"], g.GetTable("Base")!.GetFunction("greet")!.Call(obj, "me"));
        // A function made from C# was not read out of a table, so InstCall has no self to pass and
        // refuses.
        Assert.Throws<InvalidOperationException>(() => _lua.CreateFunction(_ => null).InstCall());
    }

    [Fact]
    public void Csharp_objects_travel_through_lua_as_themselves_and_are_released_with_it()
    {
        var marker = new object();
        var echo = _lua.CreateFunction(args => args);
        _lua.Global.SetVal("echo", echo);
        _lua.Global.SetVal("marker", marker);
        Assert.Same(marker, Assert.Single(_lua.DoString("return echo(marker)")));
        Assert.True(_lua.LiveObjectCount > 0);
        // Clearing the global drops Lua's last reference to the object, and the collection then
        // releases it on the C# side. The echo function is still a global at this point, so the
        // count of 0 also shows that created functions are not part of it.
        _lua.Global.SetVal("marker", null);
        _lua.GC();
        Assert.Equal(0, _lua.LiveObjectCount);
    }

    [Fact]
    public void Script_errors_become_exceptions_and_callback_errors_become_lua_errors()
    {
        // The chunk name given to DoString has to appear in the message, so that a syntax error
        // can be traced to its script.
        var load = Assert.Throws<LuaScriptException>(() => _lua.DoString("return )", "broken"));
        Assert.Contains("broken", load.Message);
        var run = Assert.Throws<LuaScriptException>(() => _lua.DoString("error('boom')", "runs"));
        Assert.Contains("boom", run.Message);
        Assert.Contains("stack traceback", run.Message);

        _lua.Global.SetVal("fail", _lua.CreateFunction(_ => throw new InvalidOperationException("from C#")));
        // pcall catches the C# exception like any Lua error and returns false with the message, so
        // the exception does not unwind through the script.
        var caught = _lua.DoString("local ok, err = pcall(fail) return ok, err");
        Assert.Equal(false, caught[0]);
        Assert.Contains("from C#", (string)caught[1]!);
        Assert.Empty(_lua.DoString("return"));
        // Failed loads, failed runs and caught errors must leave nothing on the Lua stack, or each
        // failure would make it grow.
        Assert.Equal(0, _lua.State.GetTop());
    }

    /// <summary>
    /// Each row pairs the end of the expected message with a call. Calls without an argument quote
    /// only the function name; the others quote the argument as well.
    /// </summary>
    public static TheoryData<string, Action> BeforeInit => new()
    {
        { "\"NewLuaTable\" .", () => LuaAccessManager.NewLuaTable() },
        { "\"GetGlobal\" .", () => LuaAccessManager.GetGlobal() },
        { "\"func name : GetGlobalTable argument name : x .\" .", () => LuaAccessManager.GetGlobalTable("x") },
        { "\"func name : GetGlobalFunction argument name : f .\" .", () => LuaAccessManager.GetGlobalFunction("f") },
    };

    [Theory]
    [MemberData(nameof(BeforeInit))]
    public void The_access_point_refuses_use_before_an_environment_is_set(string quotedName, Action call)
    {
        var e = Assert.Throws<NullReferenceException>(call);
        Assert.Equal("The current lua environment is null ,current function name is " + quotedName, e.Message);
    }

    [Fact]
    public void The_access_point_keeps_the_first_environment()
    {
        Assert.Throws<ArgumentNullException>("env", () => LuaAccessManager.Init(null!));
        LuaAccessManager.Init(_lua);
        using var other = new LuaEnvironment();
        // A second Init is ignored without an exception.
        LuaAccessManager.Init(other);
        Assert.Same(_lua, LuaAccessManager.Environment);
        _lua.DoString("T = { f = function() return 7 end }");
        Assert.Equal([7L], LuaAccessManager.GetGlobalTable("T")!.GetFunction("f")!.Call());
        // T exists but is a table, so asking for it as a function gives null, the same answer as
        // for a missing name.
        Assert.Null(LuaAccessManager.GetGlobalFunction("T"));
        Assert.Null(LuaAccessManager.GetGlobalTable("missing"));
        Assert.NotNull(LuaAccessManager.NewLuaTable());

        // A module name goes to require as data, so quotes in it cannot change any script.
        _lua.DoString("package.preload['win\"); os.exit() --'] = function(name) return { loaded = name } end");
        // require passes the module name to its preload entry, so reading the same text back shows
        // that it arrived unchanged.
        var module = (ILuaTable)LuaAccessManager.GetGlobalFunction("require")!.Call("win\"); os.exit() --")[0]!;
        Assert.Equal("win\"); os.exit() --", module.GetVal("loaded"));
    }

    [Fact]
    public void The_plugin_factory_looks_only_in_the_main_code_module()
    {
        var name = typeof(CountingPlugin).FullName!;
        // Without an assembly name the lookup fails although the type is loaded, because it lives
        // in the test assembly. Naming that assembly below finds it.
        var e = Assert.Throws<TypeLoadException>(() => LuaPluginCreateFactory.Create(name));
        Assert.Contains(name, e.Message);
        var plugin = Assert.IsType<CountingPlugin>(LuaPluginCreateFactory.Create(name, typeof(CountingPlugin).Assembly.GetName().Name!));
        // The factory calls OnInit itself, so a caller must not repeat it.
        Assert.Equal(1, plugin.Inits);
    }

    [Fact]
    public void Script_log_lines_go_to_the_lua_logger()
    {
        var provider = new RecordingLoggerProvider();
        LoggerManager.SetCurrentLoggerProvider(provider);
        LuaLogger.LogDebug("d");
        LuaLogger.LogWarn("w");
        LuaLogger.LogError("e");
        Assert.Equal([("LUA", "DEBUG", "d"), ("LUA", "WARN", "w"), ("LUA", "ERROR", "e")], provider.Lines);
    }

    [Fact]
    public void App_settings_load_from_the_built_in_resource_and_again_once_destroyed()
    {
        // The asset does not exist yet. This null must not be remembered, because the read after
        // the file is written has to load it.
        Assert.Null(AppSetting.Instance);
        File.WriteAllText(Path.Combine(_engine.PackageRoot, "Resources", "AppSetting.asset.json"), "{}");
        var first = AppSetting.Instance;
        Assert.NotNull(first);
        Assert.Same(first, AppSetting.Instance);
        // Once the instance is destroyed, the next read must load a new object and not hand out
        // the dead one.
        EngineObject.DestroyImmediate(first);
        Resources.Unload(first);
        var second = AppSetting.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }
}
