using Quillmoor.Rendering;
using Sunhollow.Rendering;

namespace Client.Tests;

/// <summary>What each of the game's three quality levels runs.</summary>
public sealed class QualityLevelTests
{
    [Theory]
    [InlineData(GamePipelineAssets.Low, false, false, false, 512, 2)]
    [InlineData(GamePipelineAssets.Middle, true, false, false, 1024, 2)]
    [InlineData(GamePipelineAssets.High, true, true, true, 2048, 2)]
    public void EachLevelRunsItsOwnEffects(string level, bool post, bool bloom, bool hbao, int shadowMap, int cascades)
    {
        var asset = GamePipelineAssets.Create(level);
        var data = Assert.IsType<SunhollowSceneRendererData>(asset.rendererDataList[GamePipelineAssets.SceneRendererIndex]);
        var quality = PostProcessQuality.Of(data.postProcessQuality);
        Assert.Equal((post, bloom, hbao), (quality.PostProcessEnabled, quality.BloomEnabled, quality.HBAOEnabled));
        Assert.Equal((shadowMap, cascades), (data.MainLightShadowmapResolution, (int)data.CascadeCount));
        // Clustered lights wherever the device has compute: no level turns them off.
        Assert.True(data.useGPUPipeline);
    }

    [Fact]
    public void ANameThatIsNoLevelKeepsEveryPostEffect()
    {
        var quality = PostProcessQuality.Of(GamePipelineAssets.SceneRendererData("Render demo", 1).postProcessQuality);
        Assert.True(quality.PostProcessEnabled && quality.BloomEnabled && quality.HBAOEnabled);
    }
}
