/*
 * Pins the settings that GamePipelineAssets builds for each quality level, so that a change to one
 * level shows up as a failed row. The first test follows the path from asset to scene renderer
 * data to PostProcessQuality, which turns the data's postProcessQuality value into switches. The
 * others cover the view scale derived from the UI scale and the fallback for an unknown name.
 */
using Quillmoor.Rendering;
using Sunhollow.Rendering;

namespace Client.Tests;

/// <summary>What each of the game's three quality levels runs.</summary>
public sealed class QualityLevelTests
{
    /// <summary>
    /// The values follow the parameter order. Middle differs from High in bloom, HBAO, shadow map
    /// size, shadow distance and detail culling; Low also drops post-processing, distortion and the
    /// depth prepass, and turns on the fast shadow filter.
    /// </summary>
    [Theory]
    [InlineData(GamePipelineAssets.Low, false, false, false, false, false, 512, 2, 40f, true, 0.01f)]
    [InlineData(GamePipelineAssets.Middle, true, false, false, true, true, 1024, 2, 70f, false, 0.005f)]
    [InlineData(GamePipelineAssets.High, true, true, true, true, true, 2048, 2, 0f, false, 0f)]
    public void EachLevelRunsItsOwnEffects(string level, bool post, bool bloom, bool hbao, bool distortion, bool prepass, int shadowMap, int cascades,
        float shadowDistance, bool fastShadowFilter, float detailCull)
    {
        var asset = GamePipelineAssets.Create(level);
        var data = Assert.IsType<SunhollowSceneRendererData>(asset.rendererDataList[GamePipelineAssets.SceneRendererIndex]);
        var quality = PostProcessQuality.Of(data.postProcessQuality);
        Assert.Equal((post, bloom, hbao), (quality.PostProcessEnabled, quality.BloomEnabled, quality.HBAOEnabled));
        Assert.Equal((distortion, prepass), (data.enableScreenDistortion, data.depthPrepass));
        Assert.Equal(fastShadowFilter, data.shadowQualitySetting.fastShadowFilter);
        Assert.Equal((shadowMap, cascades), (data.MainLightShadowmapResolution, (int)data.CascadeCount));
        Assert.Equal((shadowDistance, detailCull), (data.shadowQualitySetting.maxShadowDistance, data.detailCullRatio));
        // Clustered lights wherever the device has compute: no level turns them off.
        Assert.True(data.useGPUPipeline);
    }

    /// <summary>
    /// Low takes the smaller of the UI scale and 0.6, so 0.759 becomes 0.6 while 0.5 stays. Middle
    /// follows the UI scale, and High or no level gives 1.
    /// </summary>
    [Theory]
    [InlineData(GamePipelineAssets.Low, 0.759f, 0.6f)]
    [InlineData(GamePipelineAssets.Low, 0.5f, 0.5f)]
    [InlineData(GamePipelineAssets.Middle, 0.759f, 0.759f)] // the stacked UI's size: the UI draws into the view's buffer
    [InlineData(GamePipelineAssets.Middle, 1f, 1f)]
    [InlineData(GamePipelineAssets.High, 0.759f, 1f)]
    [InlineData(null, 0.759f, 1f)]
    public void BelowTheHighLevelTheViewDrawsNoFinerThanTheUiOverIt(string? level, float uiScale, float viewScale) =>
        Assert.Equal(viewScale, GamePipelineAssets.ViewScale(level, uiScale), 5);

    [Fact]
    public void ANameThatIsNoLevelKeepsEveryPostEffect()
    {
        // The fallback turns everything on, so a misspelt level name would run the full set of
        // effects instead of failing.
        var quality = PostProcessQuality.Of(GamePipelineAssets.SceneRendererData("Render demo", 1).postProcessQuality);
        Assert.True(quality.PostProcessEnabled && quality.BloomEnabled && quality.HBAOEnabled);
    }
}
