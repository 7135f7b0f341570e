using Engine;

namespace Client;

/// <summary>Holds the three authored pipeline quality levels; the first one created is <see cref="Instance"/>.</summary>
public class GameRenderSettingManager : Behaviour
{
    public LauncherPipelineAsset LowQuality = new() { name = "Low" };

    public LauncherPipelineAsset MiddleQuality = new() { name = "Middle" };

    public LauncherPipelineAsset HighQuality = new() { name = "High" };

    public static GameRenderSettingManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
