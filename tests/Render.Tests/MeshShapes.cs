/*
 * Make registers the pipeline's shaders before it looks one up by name, then puts the mesh and a
 * new material on a new scene object; Quad does the same with the default shader.
 */
using System.Numerics;

namespace Render.Tests;

/// <summary>Scene objects that draw a primitive with a material of the pipeline's shaders.</summary>
internal static class MeshShapes
{
    public static MeshRenderer Make(Mesh mesh, Vector3 position, string shader = "Vellora RP/Lit", Color? color = null, float scale = 1f)
    {
        VLRenderPipelineResources.RegisterShaders();
        var o = new SceneObject(shader);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        // Objects share a material only when a test assigns one renderer's to another.
        var m = new Material(Shader.Find(shader)!);
        if (color is { } c)
            m.SetColor("_Color", c);
        r.SharedMaterial = m;
        return r;
    }

    public static MeshRenderer Quad(Vector3 position, float size = 4f) => Make(Primitives.Quad(size), position);
}
