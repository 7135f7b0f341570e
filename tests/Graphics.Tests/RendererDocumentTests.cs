using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>
/// The renderer's sorting and layer values and the filter's mesh are properties over authored fields: documents
/// written with the old field names still read, and copies carry the values.
/// </summary>
[Collection(GraphicsCollection.Name)]
public sealed class RendererDocumentTests
{
    [Fact]
    public void A_template_written_with_the_field_names_reads_and_its_copies_keep_the_values()
    {
        using var world = new GraphicsWorld();
        var mesh = Primitives.Cube(2f);
        var resolver = ObjectDocument.AssetResolver;
        ObjectDocument.AssetResolver = (path, type) => path == "meshes/cube.mesh" ? mesh : resolver(path, type);
        Template template;
        try
        {
            template = Template.FromJson("""
                {"root": {"name": "Crate", "components": [
                  {"type": "Engine.MeshFilter, Engine.Graphics", "fields": {"SharedMesh": {"$asset": "meshes/cube.mesh"}}},
                  {"type": "Engine.MeshRenderer, Engine.Graphics",
                   "fields": {"RenderingLayerMask": 6, "SortingLayerId": 2, "SortingOrder": -3, "RendererPriority": 4}}]}}
                """, "Crate.prefab");
        }
        finally
        {
            ObjectDocument.AssetResolver = resolver;
        }
        Assert.Empty(world.Log.Errors);

        var copy = EngineObject.Instantiate(template);
        var again = EngineObject.Instantiate(copy);
        foreach (var o in new[] { template.Root, copy, again })
        {
            Assert.Same(mesh, o.GetComponent<MeshFilter>()!.SharedMesh);
            var r = o.GetComponent<MeshRenderer>()!;
            Assert.Equal((6u, 2, -3, 4), (r.RenderingLayerMask, r.SortingLayerId, r.SortingOrder, r.RendererPriority));
        }
        // A fresh renderer keeps the old defaults.
        var plain = new SceneObject("Plain").AddComponent<MeshRenderer>();
        Assert.Equal((1u, 0, 0, 0), (plain.RenderingLayerMask, plain.SortingLayerId, plain.SortingOrder, plain.RendererPriority));
    }
}
