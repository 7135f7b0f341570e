/*
 * Compiles compute shaders from source text, dispatches their kernels directly through
 * ComputeShader and reads the results back. Two tests share the Kernels source, one using Fill
 * with a buffer and the other Volume with a 3D image; the third uses a kernel that cannot compile.
 * A kernel is looked up by name, its resources are set for that index, and only then is it
 * dispatched.
 */
using System.Numerics;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class ComputeTests
{
    private const string Kernels = """
        @shader "Test/Compute"
        @keywords DOUBLE
        @common
        uniform uint _Offset;

        @kernel Fill
        layout(local_size_x = 64) in;
        layout(std430) buffer Results { uint values[]; };
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            uint v = i * i + _Offset;
        #ifdef DOUBLE
            v *= 2u;
        #endif
            values[i] = v;
        }

        @kernel Volume
        layout(local_size_x = 4, local_size_y = 4, local_size_z = 4) in;
        layout(r32f) uniform writeonly image3D _Grid;
        void main()
        {
            ivec3 p = ivec3(gl_GlobalInvocationID);
            imageStore(_Grid, p, vec4(float(p.x + p.y * 4 + p.z * 16)));
        }
        """;

    [GpuFact]
    public void A_dispatch_writes_a_storage_buffer_that_reads_back()
    {
        using var world = new GraphicsWorld(gpu: true);
        var cs = ComputeShader.FromSource(Kernels, "compute.shader");
        Assert.True(cs.IsSupported, string.Join("\n", cs.Errors));
        var fill = cs.FindKernel("Fill");
        Assert.Equal((64, 1, 1), cs.GetKernelThreadGroupSizes(fill));
        // 256 elements match four groups of 64 invocations, so each invocation writes its own
        // element and none is left over.
        using var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 256, 4);
        cs.SetBuffer(fill, "Results", buffer);
        cs.SetInt("_Offset", 7);

        Assert.True(cs.Dispatch(fill, 4));
        var values = new uint[256];
        buffer.GetData<uint>(values);
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (uint)(i * i + 7)), values);

        // Switches to the variant that doubles the value. Buffer and offset stay set from before,
        // and the kernel overwrites the old results, so the last element becomes 2 * (65025 + 7) =
        // 130064.
        cs.EnableKeyword("DOUBLE");
        Assert.True(cs.Dispatch(fill, 4));
        buffer.GetData<uint>(values);
        Assert.Equal(2u * (255 * 255 + 7), values[255]);
        Assert.Empty(world.Log.Errors);
    }

    [GpuFact]
    public void A_kernel_writes_a_3d_image_that_sampling_sees()
    {
        using var world = new GraphicsWorld(gpu: true);
        var cs = ComputeShader.FromSource(Kernels, "compute.shader");
        // Random write access is requested because the kernel stores into the image and does not
        // render to it.
        var grid = new RenderTexture(new RenderTextureDescriptor(4, 4, GraphicsFormat.R32_SFloat)
        {
            Dimension = TextureDimension.Tex3D,
            VolumeDepth = 4,
            EnableRandomWrite = true,
        });
        var k = cs.FindKernel("Volume");
        cs.SetTexture(k, "_Grid", grid);
        // One group of 4 x 4 x 4 invocations fills the whole volume.
        Assert.True(cs.Dispatch(k, 1, 1, 1));
        var read = new float[16];
        // Reads slice 2 of level 0. The kernel writes x + 4y + 16z, so this slice starts at 32 and
        // ends at 47, and a mix-up of axes or slices gives other numbers.
        grid.GetPixelData<float>(read, 0, 2);
        Assert.Equal(Enumerable.Range(32, 16).Select(i => (float)i), read);
    }

    [GpuFact]
    public void A_kernel_that_does_not_compile_logs_and_refuses_to_dispatch()
    {
        using var world = new GraphicsWorld(gpu: true);
        var cs = ComputeShader.FromSource("""
            @shader "Test/BadKernel"
            @kernel Main
            layout(local_size_x = 1) in;
            void main() { undefined_thing(); }
            """, "bad.shader");
        // A compile failure shows as a false result, an entry in LastErrors and a logged message,
        // not as an exception.
        Assert.False(cs.Dispatch(0, 1));
        var e = Assert.Single(cs.LastErrors);
        // Errors count lines from the top of the source text given, header lines included: the
        // undefined call stands on the fourth.
        Assert.Equal(4, e.Line);
        Assert.Contains("kernel 'Main'", world.Log.Errors.Single());
        Assert.Equal(-1, cs.FindKernel("Missing"));
    }
}
