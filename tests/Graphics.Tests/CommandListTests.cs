/*
 * Records drawing, copying and compute work in a CommandList, executes it on the world's graphics
 * device and checks what is read back. A typical test makes a GraphicsWorld, targets and a
 * material, records binds, clears and Quad draws, and hands the list to a context from
 * RenderContextFor; the targets hold the results only after that. Read turns a target into a
 * Picture and SideBySide joins several, so that one reference image covers them. Tests with exact
 * expected values compare pixels or numbers directly.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class CommandListTests
{
    // A quad over _Rect (x0, y0, x1, y1 in 0..1 of the target) at clip depth _Depth; two colour outputs.
    private const string QuadShader = """
        @shader "Tests/Quad"
        @common
        uniform vec4 _Rect;
        uniform vec4 _Tint;
        uniform float _Depth;

        @pass "Quad"
        @ztest always
        @zwrite on
        @cull off
        @vertex
        out vec2 v_UV;

        void main()
        {
            int id = gl_VertexID & 3;
            vec2 p = vec2(id >= 2 ? 1.0 : 0.0, (id == 1 || id == 2) ? 1.0 : 0.0);
            v_UV = p;
            gl_Position = vec4(mix(_Rect.xy, _Rect.zw, p) * 2.0 - 1.0, _Depth, 1.0);
        }

        @fragment
        in vec2 v_UV;
        layout(location = 0) out vec4 o_A;
        layout(location = 1) out vec4 o_B;

        void main()
        {
            o_A = vec4(v_UV, 0.0, 1.0) * _Tint;
            o_B = vec4(1.0 - v_UV.x, 0.0, v_UV.y, 1.0);
        }
        """;

    private static Material QuadMaterial() => new(Shader.FromSource(QuadShader, "quad.shader"));

    /// <summary>
    /// Automatic mip generation is off, so a level holds only what a test clears or draws into it.
    /// Otherwise a level built from level 0 could hide a draw that went to the wrong place.
    /// </summary>
    private static RenderTexture ColorTarget(GraphicsDevice device, int size, TextureDimension dimension = TextureDimension.Tex2D, int slices = 1, bool mips = false) =>
        new(new RenderTextureDescriptor(size, size, GraphicsFormat.R8G8B8A8_UNorm) { Dimension = dimension, VolumeDepth = slices, UseMipMap = mips, AutoGenerateMips = false }, device);

    /// <summary>
    /// Overwrites the caller's block and records one instance of four vertices with no mesh. The
    /// shader derives the corners from the vertex id: 0 is (0,0), 1 is (0,1), 2 is (1,1) and 3 is
    /// (1,0), each then mapped into rect.
    /// </summary>
    private static void Quad(CommandList cmd, Material material, MaterialPropertyBlock block, Vector4 rect, Vector4 tint, float depth = 0f)
    {
        block.SetVector("_Rect", rect);
        block.SetVector("_Tint", tint);
        block.SetFloat("_Depth", depth);
        cmd.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Quads, 4, 1, block);
    }

    /// <summary>A mip level and slice of an 8-bit target as a picture, top row first.</summary>
    private static Picture Read(RenderTexture texture, int mip = 0, int slice = 0)
    {
        // Each level halves the size but never goes below one pixel: level 1 of a 32-pixel target
        // is 16 wide.
        var w = Math.Max(1, texture.Width >> mip);
        var h = Math.Max(1, texture.Height >> mip);
        var bottomUp = new byte[w * h * 4];
        texture.GetPixelData<byte>(bottomUp, mip, slice);
        // Pixel data arrives with the bottom row first, so row y is copied to row h - 1 - y. With
        // h = 16, row 0 goes to row 15.
        var rows = new byte[bottomUp.Length];
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(bottomUp, y * w * 4, rows, (h - 1 - y) * w * 4, w * 4);
        return new Picture(w, h, rows);
    }

    /// <summary>
    /// Joins pictures from left to right, one row at a time. The height comes from the first
    /// picture, so the others must have the same height. For two pictures 32 wide, row 1 of the
    /// second starts at pixel 64 + 32 = 96 of the result.
    /// </summary>
    private static Picture SideBySide(params Picture[] pictures)
    {
        var h = pictures[0].Height;
        var w = pictures.Sum(p => p.Width);
        var rgba = new byte[w * h * 4];
        var x0 = 0;
        foreach (var p in pictures)
        {
            for (var y = 0; y < h; y++)
                Buffer.BlockCopy(p.Rgba, y * p.Width * 4, rgba, (y * w + x0) * 4, p.Width * 4);
            x0 += p.Width;
        }
        return new Picture(w, h, rgba);
    }

    [GpuFact]
    public void Draws_into_two_targets_at_once_with_their_own_clear_colours()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var a = ColorTarget(device, 32);
        var b = ColorTarget(device, 32);
        var material = QuadMaterial();
        var block = new MaterialPropertyBlock();
        var cmd = new CommandList("two targets");

        // Both clears belong to the bind, each with its own colour. The order of the bindings
        // matters: the first receives the shader's output 0 and the second its output 1.
        cmd.SetRenderTargets(
            [new RenderTargetBinding(a, RenderBufferLoadAction.Clear, ClearColor: new Color(0.2f, 0f, 0f, 1f)),
             new RenderTargetBinding(b, RenderBufferLoadAction.Clear, ClearColor: new Color(0f, 0.3f, 0f, 1f))],
            RenderTargetBinding.None);
        // The same block is changed between the draws: each draw keeps the values it was recorded with.
        Quad(cmd, material, block, new Vector4(0f, 0f, 0.5f, 1f), Vector4.One);
        // Covers only the upper right quarter, so the lower right quarter of both targets must
        // still show the clear colours. The tint halves red in the first output and does not touch
        // the second.
        Quad(cmd, material, block, new Vector4(0.5f, 0.5f, 1f, 1f), new Vector4(0.5f, 1f, 1f, 1f));
        RenderContextFor(device).ExecuteCommandList(cmd);

        // Checked before the picture, so that a logged error shows up as itself and not as a
        // picture mismatch.
        Assert.Empty(world.Log.Errors);
        References.AssertMatches(SideBySide(Read(a), Read(b)), "commandlist-two-targets", tolerance: 4);
    }

    [GpuFact]
    public void Draws_into_one_mip_level_and_leaves_the_others()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var target = ColorTarget(device, 32, mips: true);
        var material = QuadMaterial();
        var block = new MaterialPropertyBlock();
        var cmd = new CommandList("mip");
        var blue = new Color(0f, 0f, 1f, 1f);

        // Clears level 0 to blue through a plain binding. The next bind clears level 1 to black,
        // and blue left everywhere in level 0 proves that neither that clear nor the draw reached
        // it.
        cmd.SetRenderTargets([new RenderTargetBinding(target, RenderBufferLoadAction.Clear, ClearColor: blue)], RenderTargetBinding.None);
        cmd.SetRenderTargets([new RenderTargetBinding(new RenderTargetIdentifier(target, MipLevel: 1), RenderBufferLoadAction.Clear, ClearColor: Color.Black)],
            RenderTargetBinding.None);
        // The rectangle is relative to the bound level, so on 16 pixels it covers pixels 4 to 11.
        // If the viewport kept the size of level 0, the quad would start at pixel 8 and run off
        // the edge.
        Quad(cmd, material, block, new Vector4(0.25f, 0.25f, 0.75f, 0.75f), Vector4.One);
        RenderContextFor(device).ExecuteCommandList(cmd);

        var mip0 = Read(target, 0);
        // Turns a running index into a column and a row, so each of the 1024 pixels is compared
        // exactly.
        Assert.All(Enumerable.Range(0, 32 * 32), i => Assert.Equal((0, 0, 255, 255), mip0[i % 32, i / 32]));
        References.AssertMatches(Read(target, 1), "commandlist-mip1", tolerance: 4);
    }

    [GpuTheory]
    [InlineData(TextureDimension.Tex2DArray)]
    [InlineData(TextureDimension.Tex3D)]
    public void Draws_into_one_slice_of_an_array_or_a_volume(TextureDimension dimension)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var target = ColorTarget(device, 16, dimension, slices: 3);
        var material = QuadMaterial();
        var block = new MaterialPropertyBlock();
        var cmd = new CommandList("slice");
        var clears = new[] { new Color(0f, 0.5f, 0f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0f, 0f, 0.5f, 1f) };

        // Gives each slice its own colour, so a clear or draw that reaches the wrong slice, or
        // more than one, changes the joined picture.
        for (var s = 0; s < 3; s++)
            cmd.SetRenderTargets([new RenderTargetBinding(new RenderTargetIdentifier(target, 0, s), RenderBufferLoadAction.Clear, ClearColor: clears[s])], RenderTargetBinding.None);
        // Binds the last slice again without asking for a clear, and the quad then covers its
        // lower left quarter. Slices 0 and 1 must keep their plain colours.
        cmd.SetRenderTarget(new RenderTargetIdentifier(target, 0, 2));
        Quad(cmd, material, block, new Vector4(0f, 0f, 0.5f, 0.5f), Vector4.One);
        RenderContextFor(device).ExecuteCommandList(cmd);

        References.AssertMatches(SideBySide(Read(target, 0, 0), Read(target, 0, 1), Read(target, 0, 2)), "commandlist-array-slices", tolerance: 4);
    }

    [GpuFact]
    public void Resolves_a_multisampled_target()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var msaa = new RenderTexture(new RenderTextureDescriptor(16, 16, GraphicsFormat.R8G8B8A8_UNorm) { MsaaSamples = 4 }, device);
        var resolved = ColorTarget(device, 16);
        var cmd = new CommandList("resolve");

        cmd.SetRenderTargets([new RenderTargetBinding(msaa, RenderBufferLoadAction.Clear, ClearColor: new Color(0f, 0f, 1f, 1f))], RenderTargetBinding.None);
        // The tint multiplies the gradient to zero and keeps alpha at 1, which gives solid black
        // over the left half of the blue target. Exact colours can then be expected after the
        // resolve.
        Quad(cmd, QuadMaterial(), new MaterialPropertyBlock(), new Vector4(0f, 0f, 0.5f, 1f), new Vector4(0f, 0f, 0f, 1f));
        // Has to be recorded after the draw, because the list runs in order and the resolve copies
        // what the target holds at that point.
        cmd.ResolveMsaa(msaa, resolved);
        RenderContextFor(device).ExecuteCommandList(cmd);

        // Guards the test itself: with a single-sampled target the two pixel checks could pass
        // without a real resolve.
        Assert.True(msaa.IsMultisampled);
        var picture = Read(resolved);
        // The edge lies at column 8, so columns 3 and 12 are well inside the black and the blue
        // half.
        Assert.Equal((0, 0, 0, 255), picture[3, 8]);
        Assert.Equal((0, 0, 255, 255), picture[12, 8]);
    }

    [GpuTheory]
    [InlineData("built-in blit", 1)]
    [InlineData("depth copy shader", 1)]
    [InlineData("depth copy shader", 4)]
    public void Copies_depth_as_values_into_a_float_target(string how, int samples)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        // With more than one sample, BindMS is set as well, because the copy shader then reads the
        // depth through a separate multisample texture, _DepthBufferMS.
        var scene = new RenderTexture(new RenderTextureDescriptor(16, 16, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt)
        {
            MsaaSamples = samples,
            BindMS = samples > 1,
        }, device);
        // A float format keeps the depth precise. An 8-bit target would store 0.25 as 64 / 255,
        // about 0.251, and fail the comparison at three decimals.
        var values = new RenderTexture(new RenderTextureDescriptor(16, 16, GraphicsFormat.R32_SFloat), device);
        var material = QuadMaterial();
        var block = new MaterialPropertyBlock();
        var cmd = new CommandList("depth copy");

        cmd.SetRenderTarget(scene);
        // Clears depth as well as colour. The half that the quad leaves uncovered must come back
        // as 1, the far end of the range.
        cmd.ClearRenderTarget(true, true, Color.Black);
        // Clip depth -0.5 is window depth 0.25.
        Quad(cmd, material, block, new Vector4(0f, 0f, 0.5f, 1f), Vector4.One, depth: -0.5f);
        if (how == "built-in blit")
            cmd.Blit(scene.DepthBuffer, values);
        else
        {
            // The shader path needs the depth texture set as a global before the blit. The sample
            // count decides both the texture name and the keyword, and the two have to agree.
            var copy = new Material(Shader.Find("Engine/CopyDepth")!);
            if (samples > 1)
            {
                // The keyword is written for exactly 4 samples, the one multisampled count in the
                // test data. A row with another count would need its own keyword here.
                copy.EnableKeyword("_DEPTH_MSAA_4");
                cmd.SetGlobalTexture("_DepthBufferMS", scene.DepthBuffer);
            }
            else
                cmd.SetGlobalTexture("_DepthBuffer", scene.DepthBuffer);
            cmd.Blit(scene.DepthBuffer, values, copy);
        }
        RenderContextFor(device).ExecuteCommandList(cmd);

        Assert.Empty(world.Log.Errors);
        var depth = new float[16 * 16];
        values.GetPixelData<float>(depth);
        // Indexes row 8 and column 3, which is element 131, inside the quad. Column 12 of the same
        // row lies outside it.
        Assert.Equal(0.25f, depth[8 * 16 + 3], 3);
        Assert.Equal(1f, depth[8 * 16 + 12], 3);
    }

    [GpuTheory]
    [InlineData(0x00010101u)] // a rendering-layer mask: a denormal as a float
    [InlineData(0xFFFFFFFFu)] // a NaN as a float
    [InlineData(0x80000001u)]
    public void Bit_patterns_set_as_float_globals_reach_the_shader_unchanged(uint bits)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var shader = Shader.FromSource("""
            @shader "Tests/Bits"
            @pass "Bits"
            @ztest off
            @zwrite off
            @cull off
            @vertex
            void main()
            {
                vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
                gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
            }
            @fragment
            uniform float _Bits;
            layout(location = 0) out uvec4 o_Bits;
            void main()
            {
                o_Bits = uvec4(floatBitsToUint(_Bits));
            }
            """, "bits.shader");
        // An unsigned integer target stores the shader's bits with no rounding or scaling to 0..1.
        var target = new RenderTexture(new RenderTextureDescriptor(4, 4, GraphicsFormat.R32_UInt), device);
        var cmd = new CommandList("bits");

        // Reinterprets the 32 bits as a float without converting the number, and the shader undoes
        // this with floatBitsToUint. Any step between that treats the value as a number could
        // flush the denormal or alter the NaN.
        cmd.SetGlobalFloat("_Bits", BitConverter.UInt32BitsToSingle(bits));
        cmd.SetRenderTarget(target);
        // Three vertices cover the whole target: ids 0, 1 and 2 give clip positions (-1,-1),
        // (3,-1) and (-1,3), a triangle that contains the full square.
        cmd.DrawProcedural(Matrix4x4.Identity, new Material(shader), 0, MeshTopology.Triangles, 3);
        RenderContextFor(device).ExecuteCommandList(cmd);

        Assert.Empty(world.Log.Errors);
        var read = new uint[16];
        target.GetPixelData<uint>(read);
        // Compares integers, since as floats the NaN pattern would not equal itself under the
        // usual == rule.
        Assert.All(read, v => Assert.Equal(bits, v));
    }

    [GpuFact]
    public void Uploads_then_a_dispatch_then_a_draw_see_each_others_writes_in_order()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cs = ComputeShader.FromSource("""
            @shader "Tests/Add"
            @kernel Add
            layout(local_size_x = 4) in;
            uniform uint _Offset;
            layout(std430) buffer Values { uint values[]; };
            void main()
            {
                values[gl_GlobalInvocationID.x] += _Offset;
            }
            """, "add.shader");
        var show = new Material(Shader.FromSource("""
            @shader "Tests/ShowValues"
            @pass "Show"
            @ztest off
            @zwrite off
            @cull off
            @vertex
            void main()
            {
                vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
                gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
            }
            @fragment
            layout(std430) readonly buffer Values { uint values[]; };
            layout(location = 0) out uvec4 o_Value;
            void main()
            {
                o_Value = uvec4(values[int(gl_FragCoord.x)]);
            }
            """, "show.shader"));
        using var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 8, 4, device);
        var target = new RenderTexture(new RenderTextureDescriptor(8, 1, GraphicsFormat.R32_UInt), device);
        // The two leading nines must not reach the buffer. They show up in the result if the
        // upload ignores its source offset.
        var start = new uint[] { 9, 9, 1, 2, 3, 4, 5, 6, 7, 8 };
        var kernel = cs.FindKernel("Add");
        var cmd = new CommandList("compute");

        // Copies eight elements from index 2 of the array to index 0 of the buffer, so the buffer
        // starts as 1 to 8.
        cmd.SetBufferData(buffer, start, 2, 0, 8);
        cmd.SetComputeBuffer(cs, kernel, "Values", buffer);
        // Each dispatch must use the offset recorded before it. If only the last value counted,
        // both would add 1000 and the first element would end as 2001 instead of 1101.
        cmd.SetComputeInt(cs, "_Offset", 100);
        // Two groups of four invocations cover the eight elements once.
        cmd.DispatchCompute(cs, kernel, 2, 1, 1);
        cmd.SetComputeInt(cs, "_Offset", 1000);
        cmd.DispatchCompute(cs, kernel, 2, 1, 1);
        // The earlier binding belongs to the compute kernel. The fragment shader finds the buffer
        // through this global one.
        cmd.SetGlobalBuffer("Values", buffer);
        cmd.SetRenderTarget(target);
        cmd.DrawProcedural(Matrix4x4.Identity, show, 0, MeshTopology.Triangles, 3);
        RenderContextFor(device).ExecuteCommandList(cmd);

        Assert.Empty(world.Log.Errors);
        var shown = new uint[8];
        target.GetPixelData<uint>(shown);
        // Pixel x shows element x, so the first is 1 + 100 + 1000 = 1101. A missing upload,
        // dispatch or wait between the steps would change the numbers.
        Assert.Equal([1101u, 1102, 1103, 1104, 1105, 1106, 1107, 1108], shown);
    }

    [GpuFact]
    public void Recording_and_running_allocates_nothing_once_warm()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var target = ColorTarget(device, 16);
        var second = ColorTarget(device, 16);
        var material = QuadMaterial();
        var lit = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)!);
        var mesh = Primitives.Cube();
        var block = new MaterialPropertyBlock();
        // Arrays, buffer, binding list, context and command list are made before the measured
        // code, so what is counted comes from recording and running alone.
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 64, 16, device);
        var floats = new float[8];
        var vectors = new Vector4[8];
        var matrices = new Matrix4x4[16];
        Array.Fill(matrices, Matrix4x4.Identity);
        var tempId = Shader.PropertyToId("_TestTemp");
        var context = RenderContextFor(device);
        var cmd = CommandListPool.Get("warm");
        var both = new RenderTargetBinding[] { new(target), new(second) };

        // One frame with a wide mix of commands: globals, keywords, binds, procedural, mesh and
        // instanced draws, a temporary target, blits and an upload. A new kind of command joins
        // the allocation check by being added here.
        void Frame()
        {
            cmd.SetGlobalFloat("_F", 1f);
            cmd.SetGlobalInt("_I", 2);
            cmd.SetGlobalVector("_V", Vector4.One);
            cmd.SetGlobalColor("_C", Color.White);
            cmd.SetGlobalMatrix("_M", Matrix4x4.Identity);
            cmd.SetGlobalFloatArray("_FA", floats);
            cmd.SetGlobalVectorArray("_VA", vectors);
            cmd.SetGlobalMatrixArray("_MA", matrices);
            cmd.SetGlobalBuffer("_B", buffer);
            cmd.EnableKeyword("_TEST_KEYWORD");
            cmd.SetRenderTargets(both, RenderTargetBinding.None);
            cmd.ClearRenderTarget(false, true, Color.Black);
            cmd.SetViewport(new Rect(0, 0, 16, 16));
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            for (var i = 0; i < 50; i++)
                Quad(cmd, material, block, new Vector4(0f, 0f, i / 50f, 1f), Vector4.One);
            cmd.SetRenderTarget(target);
            cmd.DrawMesh(mesh, Matrix4x4.Identity, lit);
            cmd.DrawMeshInstanced(mesh, 0, lit, 0, matrices);
            // The temporary target exists only between this call and its release, so both blits
            // that use it have to stay in between.
            cmd.GetTemporaryRT(tempId, new RenderTextureDescriptor(8, 8));
            cmd.Blit(target, RenderTargetIdentifier.Temporary(tempId));
            cmd.BlitFromTemporary(tempId, second);
            cmd.ReleaseTemporaryRT(tempId);
            cmd.SetBufferData(buffer, vectors, 0, 0, 8);
            cmd.DisableKeyword("_TEST_KEYWORD");
            context.ExecuteCommandList(cmd);
            // Empties the list after it has run, so that the next frame records the same commands
            // again and does not add to the old ones.
            cmd.Clear();
        }

        // Two unmeasured frames let caches, pools and growing buffers reach their final size and
        // the code get compiled. The third frame must then add no bytes.
        Frame();
        Frame();
        // Counts managed allocations of this thread only. Work on other threads does not disturb
        // the number, but is not covered by it either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes would mean little if commands had failed and been skipped, so the log has to
        // be empty as well.
        Assert.Empty(world.Log.Errors);
        Assert.Equal(0, allocated);
        CommandListPool.Release(cmd);
    }

    [GpuFact]
    public void A_global_array_read_only_at_index_0_still_reaches_the_shader()
    {
        // The compiler trims such arrays to one element; the upload must still give element 0, not a default.
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var show = new Material(Shader.FromSource("""
            @shader "Tests/FirstOfArrays"
            @pass "Show"
            @ztest off
            @zwrite off
            @cull off
            @vertex
            void main()
            {
                vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
                gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
            }
            @fragment
            uniform mat4 _TrimmedM[5];
            uniform vec4 _TrimmedV[4];
            uniform float _TrimmedF[3];
            layout(location = 0) out vec4 o_Color;
            void main()
            {
                o_Color = vec4((_TrimmedM[0] * vec4(1.0, 0.0, 0.0, 1.0)).x, _TrimmedV[0].y, _TrimmedF[0], 1.0);
            }
            """, "first.shader"));
        var target = ColorTarget(device, 4);
        var cmd = new CommandList("arrays");
        var m = Matrix4x4.CreateScale(0.25f);
        m.M44 = 1f;
        // Each array is shorter than the one the shader declares, and its second element would
        // give 1 in its channel. A wrong index therefore shows as 1 and a missing upload most
        // likely as 0, both far from the expected 0.25, 0.5 and 0.75.
        cmd.SetGlobalMatrixArray("_TrimmedM", [m, Matrix4x4.Identity]);
        cmd.SetGlobalVectorArray("_TrimmedV", [new Vector4(0f, 0.5f, 0f, 0f), Vector4.One]);
        cmd.SetGlobalFloatArray("_TrimmedF", [0.75f, 1f]);
        cmd.SetRenderTarget(target);
        cmd.DrawProcedural(Matrix4x4.Identity, show, 0, MeshTopology.Triangles, 3);
        RenderContextFor(device).ExecuteCommandList(cmd);

        Assert.Empty(world.Log.Errors);
        var c = target.GetPixels()[0];
        // The tolerance allows for 8-bit storage: 0.25 is kept as 64 / 255, about 0.251.
        Assert.Equal(0.25f, c.R, 0.01f);
        Assert.Equal(0.5f, c.G, 0.01f);
        Assert.Equal(0.75f, c.B, 0.01f);
    }

    /// <summary>
    /// Makes a new context on each call, so a test that counts allocations has to take one
    /// beforehand and keep it.
    /// </summary>
    internal static RenderContext RenderContextFor(GraphicsDevice device) => new(device);
}
