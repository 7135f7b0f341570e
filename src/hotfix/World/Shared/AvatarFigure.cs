/*
 * Builds the visible figure of an avatar as a small tree of scene objects: a root with one child
 * for each body part. Build picks the body material through Body, hangs the children on the root
 * through Part, and hands the sphere parts to AvatarDetail, which later swaps their mesh by
 * distance. Meshes and materials belong to this instance and are shared by its figures, so
 * changing one changes every figure that uses it.
 */
using System.Numerics;
using CorvidGameplay.Town;
using Engine;
using Engine.Graphics;

namespace Client.World.Shared;

/// <summary>
/// The figures of the avatars: a rounded body in the avatar's colour, a head, a cap whose peak shows the heading,
/// and shoes. Meshes and materials are made once per world and shared by every figure.
/// </summary>
internal sealed class AvatarFigure
{
    private const string GamePipelineLitShader = "Vellora RP/Lit";

    private static readonly Color[] s_palette =
    [
        new(0.85f, 0.3f, 0.28f), new(0.25f, 0.45f, 0.85f), new(0.32f, 0.66f, 0.36f), new(0.92f, 0.7f, 0.22f),
        new(0.6f, 0.36f, 0.75f), new(0.2f, 0.68f, 0.7f), new(0.9f, 0.5f, 0.2f), new(0.55f, 0.55f, 0.6f),
    ];

    private readonly Shader? m_shader;
    private readonly Mesh m_sphere = Primitives.Sphere(0.5f, 24, 12);
    private readonly Mesh m_farSphere = Primitives.Sphere(0.5f, 12, 7);
    private readonly Mesh m_cube = Primitives.Cube();
    private readonly Dictionary<int, Material> m_bodies = [];
    private readonly Material m_skin;
    private readonly Material m_dark;

    public AvatarFigure()
    {
        // The shader must be set before the first call to Lit, which reads m_shader; the second
        // lookup runs only when the first finds nothing.
        m_shader = Shader.Find(GamePipelineLitShader) ?? Shader.Find(ShaderLibrary.SimpleLitShaderName);
        m_skin = Lit(new Color(0.94f, 0.79f, 0.66f), "Avatar skin");
        m_dark = Lit(new Color(0.24f, 0.2f, 0.18f), "Avatar legs");
    }

    public SceneObject Build(TownAvatar state, Transform? parent)
    {
        string name = state.Kind == TownAvatarKind.Player ? "Player " + state.Owner : "Townsfolk " + state.Number;
        var root = new SceneObject("Avatar " + name);
        if (parent.IsAlive())
        {
            root.Transform.SetParent(parent, false);
        }

        Material body = Body(state.Colour);
        var body0 = Part(root, "Body", m_sphere, body, new Vector3(0f, 0.86f, 0f), new Vector3(0.56f, 1.06f, 0.42f));
        var head = Part(root, "Head", m_sphere, m_skin, new Vector3(0f, 1.56f, 0f), new Vector3(0.36f, 0.38f, 0.36f));
        var cap = Part(root, "Cap", m_sphere, body, new Vector3(0f, 1.69f, 0f), new Vector3(0.38f, 0.18f, 0.38f));
        // The peak sits towards +Z, the way the figure faces at heading 0. Its filter is not kept,
        // because AvatarDetail would turn the cube into a sphere.
        Part(root, "Peak", m_cube, body, new Vector3(0f, 1.66f, 0.2f), new Vector3(0.26f, 0.04f, 0.18f));
        var leftLeg = Part(root, "LeftLeg", m_sphere, m_dark, new Vector3(-0.11f, 0.3f, 0f), new Vector3(0.17f, 0.56f, 0.17f));
        var rightLeg = Part(root, "RightLeg", m_sphere, m_dark, new Vector3(0.11f, 0.3f, 0f), new Vector3(0.17f, 0.56f, 0.17f));
        var leftShoe = Part(root, "LeftShoe", m_sphere, m_dark, new Vector3(-0.11f, 0.05f, 0.05f), new Vector3(0.17f, 0.1f, 0.27f));
        var rightShoe = Part(root, "RightShoe", m_sphere, m_dark, new Vector3(0.11f, 0.05f, 0.05f), new Vector3(0.17f, 0.1f, 0.27f));
        root.AddComponent<AvatarDetail>().Init([body0, head, cap, leftLeg, rightLeg, leftShoe, rightShoe], m_sphere, m_farSphere);
        return root;
    }

    private Material Body(int colour)
    {
        // The remainder keeps the sign of a negative colour, so the length is added and the
        // remainder taken again: with 8 entries, -3 gives -3, then 5, and 11 gives 3, then 11,
        // then 3.
        int index = ((colour % s_palette.Length) + s_palette.Length) % s_palette.Length;
        // Keyed by the wrapped index, so colours 3 and 11 share one material.
        if (!m_bodies.TryGetValue(index, out Material? material))
        {
            material = Lit(s_palette[index], "Avatar body " + index);
            m_bodies.Add(index, material);
        }

        return material;
    }

    private Material Lit(Color colour, string name) => new(m_shader) { Color = colour, Name = name };

    /// <summary>
    /// Returns the mesh filter so that Build can pass it on for the mesh swap.
    /// </summary>
    private static MeshFilter Part(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var filter = part.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        return filter;
    }
}
