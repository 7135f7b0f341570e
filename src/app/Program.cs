using Engine;

namespace App;

public static class Program
{
    public const string DefaultFirstScene = "Lifecycle";

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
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
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // The first Ctrl+C quits cleanly at the end of the frame.
            e.Cancel = true;
            stop.Cancel();
        };
        var scene = options.Scene ?? DefaultFirstScene;
        loop.Start(scene);
        if (SceneLoader.GetSceneByName(scene) is null)
            return 1;
        loop.Run(options.Frames, stop.Token);
        return 0;
    }
}
