using Engine;

namespace App;

public static class Program
{
    public const string DefaultFirstScene = Client.Bootstrap.SceneName;

    public static int Main(string[] args)
    {
        var commandLine = new AppCommandLine();
        if (commandLine.Parse(args, Console.Out, Console.Error, out var parsed) is { } exit)
            return exit;
        var options = AppOptions.From(commandLine, parsed);
        var hostSwitches = HostSwitches.From(commandLine, parsed);

        RecordStartupJit(options.DataPath ?? Application.PersistentDataPath);
        var scene = options.Scene ?? DefaultFirstScene;
        // Only the game's own start-up talks to servers; demos and other scenes run without them. The servers start
        // first, on their own thread, while the engine and its host are made and the first scenes load.
        var starting = options.Demo is null && scene == DefaultFirstScene ? Backend.StartInBackground(options, Console.Out) : null;
        if (starting is not null)
            StartupWarmup.Begin();
        // What the console shows goes to the run's log file too, where the log configuration names one.
        Quillmoor.Log4NetForOndrel.Runtime.EngineConsoleForwarder.Install();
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
        {
            starting?.GetAwaiter().GetResult()?.Dispose();
            return 1;
        }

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
        // A development build starts on the development start screen, as the game does inside the editor.
        Client.PreShowLogin.ShowDevelopmentScreen = options.Development;
        // On the desktop Escape is the phone's back key: it opens the exit dialog.
        Client.ExitGameUI.EscapeIsBackKey = true;
        if (options.Demo is not null)
        {
            var demoScene = Demos.Register(options.Demo);
            if (demoScene is null)
                return 2;
            scene = demoScene;
        }
        if (scene == TerrainDevScene.SceneName && options.Demo is null)
            TerrainDevScene.Register();
        loop.Start(scene);
        // The frames run while the backend may still be starting (the client's first read of an address waits for
        // it); one that cannot start ends the run at the end of a frame, its reason printed.
        starting?.ContinueWith(t =>
        {
            if (t.Result is null)
                loop.RequestQuit();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            if (SceneLoader.GetSceneByName(scene) is null)
                return 1;
            ReloadSwitch.Install(options.ReloadAt, hotkey: options.Development);
            if (options.UntilFirstModuleFrame)
                Client.GameMainEntry.FirstModuleFrame += QuitAtFirstModuleFrame;
            DialogAutoPress.Install(options.AutoPressDialogs);
            loop.Run(options.Frames, stop.Token);
            if (starting is not null && starting.GetAwaiter().GetResult() is null)
                return 2;
            return hostSwitches.ScreenshotMissing(host) ? 1 : 0;
        }
        finally
        {
            starting?.GetAwaiter().GetResult()?.Dispose();
        }
    }

    // Most of a warm start is compiling the same methods again. The runtime records them in the writable folder
    // and, on the next start, compiles them ahead on spare cores while the main thread runs; a folder that can't be
    // written only means no head start.
    private static void RecordStartupJit(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // Tools and benchmarks stop on the event, not on a frame count that a slow machine may not reach in time.
    private static void QuitAtFirstModuleFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first module frame: frame {Time.FrameCount}, {since.TotalSeconds:0.000} s after the process started; quitting."));
        Application.Quit();
    }
}
