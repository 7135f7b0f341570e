/*
 * Checks that warming up a variant collection compiles the listed keyword sets of loaded shaders,
 * and that a shader which cannot be found is passed over with a warning.
 */
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class ShaderVariantCollectionTests
{
    [GpuFact]
    public void Warming_up_compiles_each_listed_variant_and_skips_a_shader_that_is_not_loaded()
    {
        using var world = new GraphicsWorld(gpu: true);
        var lit = Shader.Find(ShaderLibrary.SimpleLitShaderName)!;
        var variants = new ShaderVariantCollection { Name = "Variants" };
        variants.variants.Add(new ShaderVariantEntry { shader = lit.Name, keywords = ["_MAIN_LIGHT_SHADOWS"] });
        variants.variants.Add(new ShaderVariantEntry { shader = lit.Name });
        var before = lit.Passes.Sum(p => p.VariantCount);

        Assert.Equal(2, variants.WarmUp(world.Gpu));
        Assert.True(variants.IsWarmedUp);
        Assert.True(lit.Passes.Sum(p => p.VariantCount) > before);
        Assert.Empty(world.Log.Errors);

        variants.variants.Add(new ShaderVariantEntry { shader = "Nope/Missing" });
        // The return value counts the entries that are ready, including the two compiled earlier.
        // The missing shader adds nothing to it, but keeps IsWarmedUp false until its entry can be
        // compiled too.
        Assert.Equal(2, variants.WarmUp(world.Gpu));
        Assert.False(variants.IsWarmedUp);
        Assert.True(world.Log.Has(LogType.Warning, "'Nope/Missing' is not loaded"));
    }
}
