/*
 * Tests how the device level picks a render pipeline and how the launcher sets resolution scales,
 * MSAA and the canvas size. GameMainManager chooses an asset from GameRenderSettingManager when it
 * is added to the scene, and a level rated later can replace that choice. RendererSettings then
 * changes the current asset in place. The pure size calculations are tested without starting the
 * engine loop.
 */
using Engine;
using Engine.Graphics;
using Quillmoor.Rendering;

namespace Client.Tests;

public sealed class ScreenSettingsTests : IDisposable
{
    /// <summary>
    /// Created for each test and disposed after it, since the current pipeline and the stored
    /// device level are reached through static members.
    /// </summary>
    private readonly SpineTestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(3, "High")]
    [InlineData(1, "Low")]
    [InlineData(2, "Middle")]
    [InlineData(-1, "Middle")]
    [InlineData(7, "Middle")]
    public void TheDeviceLevelPicksThePipeline(int level, string expected)
    {
        _engine.Loop.Start();
        var settings = new SceneObject("Render").AddComponent<GameRenderSettingManager>();
        Assert.Equal(expected, GameMainManager.ChoosePipeline(settings, level).Name);
    }

    [Fact]
    public void TheLauncherComponentAppliesTheStoredLevelAndTheLoginScales()
    {
        _engine.Loop.Start();
        // Must be stored before GameMainManager is added, because that component reads the level
        // while it is being added; the checks below run with no frame in between.
        LocalData.SaveData(LocalDataType.DeviceLevel, 3);
        var root = new SceneObject("AppStart");
        root.AddComponent<GameRenderSettingManager>();
        root.AddComponent<GameMainManager>();
        var asset = RendererSettings.CurrentAsset!;
        Assert.Equal("High", asset.Name);
        Assert.Same(asset, RenderPipelineManager.DefaultAsset);
        // Entry 0 is scaled to 0.1 and MSAA is switched off even though the High asset was chosen,
        // so these launcher settings override the level's own.
        Assert.Equal(0.1f, asset.cameraQualityTypeSettings[0].resolutionScale);
        Assert.Equal((int)MSAA.None, ((Sunhollow.Rendering.SunhollowSceneRendererData)asset.rendererDataList[0]!).opaquePassMSAA);
        // The expected UI scale depends on the screen of the machine running the test, so it is
        // computed the same way instead of being written as a number.
        Assert.Equal(GameMainManager.UIScale(GameMainManager.IsDeviceTabletType()), asset.cameraQualityTypeSettings[1].resolutionScale);
    }

    /// <summary>
    /// Only whole numbers from 1 to 3 are accepted. The -1 in the other rows is the default passed
    /// to LocalData.Get, which shows that nothing was stored.
    /// </summary>
    [Theory]
    [InlineData("1", 1, "Low")]
    [InlineData("3", 3, "High")]
    [InlineData("0", -1, "Middle")] // not a level: nothing is stored
    [InlineData("4", -1, "Middle")]
    [InlineData("-1", -1, "Middle")]
    [InlineData("low", -1, "Middle")]
    [InlineData("", -1, "Middle")]
    public void ARatedLevelIsStoredAndReplacesTheLaunchersChoiceKeepingItsScales(string answer, int stored, string pipeline)
    {
        _engine.Loop.Start();
        var root = new SceneObject("AppStart");
        root.AddComponent<GameRenderSettingManager>();
        root.AddComponent<GameMainManager>();
        Assert.Equal("Middle", RendererSettings.CurrentAsset!.Name);
        AppAuthorizationHelper.Instance.OnQueryDeviceLevelSuccess(answer);
        Assert.Equal(stored, LocalData.Get(LocalDataType.DeviceLevel, -1));
        var asset = RendererSettings.CurrentAsset!;
        Assert.Equal(pipeline, asset.Name);
        Assert.Same(asset, RenderPipelineManager.DefaultAsset);
        // Replacing the asset would lose the scale and MSAA set on the old one, so both must be
        // applied again to the new asset.
        Assert.Equal(0.1f, asset.cameraQualityTypeSettings[0].resolutionScale);
        Assert.Equal((int)MSAA.None, ((Sunhollow.Rendering.SunhollowSceneRendererData)asset.rendererDataList[0]!).opaquePassMSAA);
    }

    [Fact]
    public void ALevelRatedAfterARunChoseItsOwnLeavesThatOne()
    {
        _engine.Loop.Start();
        var root = new SceneObject("AppStart");
        var settings = root.AddComponent<GameRenderSettingManager>();
        root.AddComponent<GameMainManager>();
        // Stands for a choice made after the launcher's own. The level rated next is still stored,
        // but the current asset must stay the same object.
        RendererSettings.UsePipeline(settings.HighQuality);
        AppAuthorizationHelper.Instance.OnQueryDeviceLevelSuccess("1");
        Assert.Equal(1, LocalData.Get(LocalDataType.DeviceLevel, -1));
        Assert.Same(settings.HighQuality, RendererSettings.CurrentAsset);
    }

    /// <summary>
    /// 2400 / 1080 is 2 in integer division, which rules out a tablet. For 2048 x 1536 the diagonal
    /// is 2560 pixels: 2560 / 393 is about 6.51 inches and 2560 / 394 about 6.497, on either side
    /// of the limit. A zero size must return false, not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 100f, false)] // integer aspect 2: never a tablet
    [InlineData(2048, 1536, 393f, true)]
    [InlineData(2048, 1536, 394f, false)] // a 2560-pixel diagonal just under 6.5 inches
    [InlineData(1280, 720, 96f, true)]
    [InlineData(0, 0, 96f, false)]
    public void TabletsAreLargeAndLessThanTwiceAsLongAsWide(int w, int h, float dpi, bool tablet) =>
        Assert.Equal(tablet, GameMainManager.IsTablet(w, h, dpi));

    [Fact]
    public void UiScaleIsFullOnATabletAndSmallerOnAPhone()
    {
        Assert.Equal(1f, GameMainManager.UIScale(true));
        // 820 / 1080 is about 0.759, compared to five decimals.
        Assert.Equal(820f / 1080f, GameMainManager.UIScale(false), 5);
    }

    /// <summary>
    /// The reference never goes below 1920 x 1080. A wider screen gains width at height 1080; a
    /// squarer one keeps width 1920 and gains height, as in 1920 * 1024 / 1280 = 1536. A zero size
    /// falls back to 1920 x 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1280, 1024, 1920, 1536)]
    [InlineData(2048, 1536, 1920, 1440)]
    [InlineData(0, 0, 1920, 1080)]
    public void TheCanvasReferenceFollowsTheScreenShape(int w, int h, int simW, int simH) =>
        Assert.Equal((simW, simH), GameMainManager.ReferenceResolution(w, h));

    [Fact]
    public void RendererSettingsIgnoreIndicesOutsideTheAssetAndAMissingAsset()
    {
        // No asset has been set in this test yet, so the call must return without throwing.
        RendererSettings.SetResolutionScale(0, 0.5f);
        var asset = GamePipelineAssets.Create("Middle");
        RenderPipelineManager.CurrentAsset = asset;
        RendererSettings.SetResolutionScale(5, 0.3f);
        RendererSettings.SetResolutionScale(-1, 0.3f);
        RendererSettings.SetMSAA(1, MSAA._8x);
        // Indices 5 and -1 left both scales at 1, and the MSAA call for index 1 did not touch
        // renderer 0, which is still at 4x.
        Assert.All(asset.cameraQualityTypeSettings, s => Assert.Equal(1f, s.resolutionScale));
        Assert.Equal((int)MSAA._4x, ((Sunhollow.Rendering.SunhollowSceneRendererData)asset.rendererDataList[0]!).opaquePassMSAA);
        RendererSettings.SetUIResolution(0.8f);
        RendererSettings.SetGameScreenResolution(0.2f);
        RendererSettings.SetMSAA(MSAA._2x);
        // The calls without an index have fixed targets: the game screen is entry 0 and the UI
        // entry 1, so the order here is the reverse of the calls above.
        Assert.Equal([0.2f, 0.8f], asset.cameraQualityTypeSettings.Select(s => s.resolutionScale));
        Assert.Equal((int)MSAA._2x, ((Sunhollow.Rendering.SunhollowSceneRendererData)asset.rendererDataList[0]!).opaquePassMSAA);
    }
}
