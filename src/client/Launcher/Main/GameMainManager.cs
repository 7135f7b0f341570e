using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Graphics;
using Quillmoor.Rendering;

namespace Client;

/// <summary>
/// The launcher's screen component on "AppStart": when created it picks the pipeline quality by the stored device
/// level and sets the launcher canvas's reference resolution. Its statics live for the whole process.
/// </summary>
public class GameMainManager : Behaviour
{
    public const string UICanvasPath = "AppStart/RootUI/UICanvas";

    /// <summary>The reference screen size.</summary>
    public static int screenWidth = 1920;

    public static int screenHeight = 1080;

    public static int SimWidth;

    public static int SimHeight;

    /// <summary>The launcher's main UI layer (set by the pre-login component).</summary>
    public static SceneObject? MainLayer;

    /// <summary>The launcher's tip layer, above the main one.</summary>
    public static SceneObject? TipLayer;

    public static int ScreenWidth => screenWidth;

    public static int ScreenHeight => screenHeight;

    public static int Width => 1920;

    public static int Height => 1080;

    protected override void Awake()
    {
        InitRenderPipline();
        InitGameResolution();
    }

    /// <summary>The asset the launcher chose by the device level, while it is still the active one.</summary>
    private static VLRenderPipelineAsset? s_chosen;

    public void InitRenderPipline()
    {
        var level = LocalData.Get(LocalDataType.DeviceLevel, -1);
        var settings = GameRenderSettingManager.Instance;
        s_chosen = null;
        if (settings is null)
            EngineLog.LogWarning("GameMainManager: no GameRenderSettingManager on the launcher scene; keeping the current pipeline.");
        else
        {
            // The game's pipeline draws every frame from here on: the engine's default and the quality level's asset.
            var asset = ChoosePipeline(settings, level);
            RenderPipelineManager.DefaultAsset = asset;
            RenderPipelineManager.CurrentAsset = asset;
            s_chosen = asset;
        }
        RendererSettings.SetResolutionScale(0, 0.1f);
        RendererSettings.SetMSAA(0, MSAA.None);
        SetInitUIResolution();
        // A device never rated is rated once; the answer is stored and replaces the middle level chosen meanwhile.
        if (level < 0)
            AppAuthorizationHelper.Instance.QueryDeviceLevel();
    }

    /// <summary>
    /// The level the device was rated at, arriving after the launcher chose by the stored one: its asset replaces the
    /// launcher's choice unless something else (a run's --quality) has replaced that already.
    /// </summary>
    public static void ApplyDeviceLevel(int level)
    {
        if (GameRenderSettingManager.Instance is not { } settings || s_chosen is null || !ReferenceEquals(RenderPipelineManager.CurrentAsset, s_chosen))
            return;
        var asset = ChoosePipeline(settings, level);
        RendererSettings.UsePipeline(asset);
        s_chosen = asset;
    }

    /// <summary>High for level 3, low for level 1, middle for anything else (absent included).</summary>
    public static VLRenderPipelineAsset ChoosePipeline(GameRenderSettingManager settings, int deviceLevel) => deviceLevel switch
    {
        3 => settings.HighQuality,
        1 => settings.LowQuality,
        _ => settings.MiddleQuality,
    };

    public static void SetInitUIResolution() => RendererSettings.SetResolutionScale(1, UIScale(IsDeviceTabletType()));

    /// <summary>min(H / reference height, 1) with H 1080 on a tablet and 820 otherwise.</summary>
    public static float UIScale(bool tablet) => Math.Min((tablet ? 1080f : 820f) / screenHeight, 1f);

    // The device's own pixels decide, not the reference size: measured on the reference size every device
    // had the same diagonal (2203 / dpi) and every canvas the same 16:9 reference resolution.
    public static bool IsDeviceTabletType() => IsTablet(Screen.Width, Screen.Height, Screen.Dpi);

    public static float DeviceDiagonalSizeInInches() => DiagonalInches(Screen.Width, Screen.Height, Screen.Dpi);

    public static bool IsTablet(int width, int height, float dpi)
    {
        var longSide = Math.Max(width, height);
        var shortSide = Math.Min(width, height);
        if (shortSide <= 0)
            return false;
        return DiagonalInches(width, height, dpi) > 6.5f && longSide / shortSide < 2;
    }

    public static float DiagonalInches(int width, int height, float dpi)
    {
        if (dpi <= 0)
            return 0;
        var w = width / dpi;
        var h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    public static void SetUIResolution(float uiRatio) => RendererSettings.SetResolutionScale(1, uiRatio);

    public void InitGameResolution()
    {
        (SimWidth, SimHeight) = ReferenceResolution(Screen.Width, Screen.Height);
        var canvas = SceneObject.Find(UICanvasPath);
        var scaler = canvas?.GetComponent<CanvasScaler>();
        if (scaler is not null)
            scaler.ReferenceResolution = new Vector2(SimWidth, SimHeight);
    }

    /// <summary>The canvas reference resolution for a screen: 1080 high when at least 16:9 wide, else 1920 wide.</summary>
    public static (int Width, int Height) ReferenceResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return (1920, 1080);
        var a = (int)((long)width * 1080 / height);
        if (a >= 1920)
            return (a, 1080);
        return (1920, (int)((long)height * 1920 / width));
    }
}
