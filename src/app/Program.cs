using Engine;

namespace App;

public static class Program
{
    public const string DefaultFirstScene = Client.Bootstrap.SceneName;

    public static int Main(string[] args)
    {
        AppOptions options;
        HostSwitches hostSwitches;
        try
        {
            options = AppOptions.Parse(args);
            hostSwitches = HostSwitches.Parse(options.Rest);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"Quillmoor: {e.Message}");
            return 2;
        }

        using var loop = new EngineLoop(new EngineOptions
        {
            DataPath = options.DataPath,
            PackageRoot = options.PackageRoot,
            DevelopmentBuild = options.Development,
            Args = args,
        });
        // The host: a window, an offscreen GPU surface or nothing (headless).
        using var host = hostSwitches.CreateHost(loop, options.Frames);
        if (host is null)
            return 1;

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // The first Ctrl+C quits cleanly at the end of the frame.
            e.Cancel = true;
            stop.Cancel();
        };
        // A terminate signal quits the same way.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        // Both stage logs are off unless asked for; they are process-wide and survive reloads.
        Client.MemoryLog.UseLog = options.StageLog;
        Client.TimerLogger.UseTimerLogger = options.StageLog;
        var scene = options.Scene ?? DefaultFirstScene;
        // Only the game's own start-up talks to servers; demos and other scenes run without them.
        using var backend = options.Demo is null && scene == DefaultFirstScene ? Backend.Start(options, Console.Out) : null;
        if (options.Demo is null && scene == DefaultFirstScene && backend is null)
            return 2;
        if (options.Demo is not null)
        {
            var demoScene = Demos.Register(options.Demo);
            if (demoScene is null)
            {
                Console.Error.WriteLine($"Quillmoor: unknown demo '{options.Demo}' (known: {string.Join(", ", Demos.Names)}).");
                return 2;
            }
            scene = demoScene;
        }
        if (scene == TerrainDevScene.SceneName && options.Demo is null)
            TerrainDevScene.Register();
        loop.Start(scene);
        if (SceneLoader.GetSceneByName(scene) is null)
            return 1;
        ReloadSwitch.Install(options.ReloadAt, hotkey: options.Development);
        DialogAutoPress.Install(options.AutoPressDialogs);
        loop.Run(options.Frames, stop.Token);
        return hostSwitches.ScreenshotMissing(host) ? 1 : 0;
    }
}
