/*
 * Checks the render graph's contract on a real GPU: which passes run, which resources get
 * allocated and reused, and which declarations are refused. A test begins a recording, imports or
 * creates resources, declares passes through builders, then calls ExecuteRecorded, which runs the
 * render functions of the passes that survive culling. Those functions leave what they saw in
 * their pass data, and the test asserts on that afterwards. Record builds the four-pass graph
 * shared by the culling, allocation, timing and recovery tests.
 */
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class RenderGraphTests
{
    /// <summary>
    /// Carries handles into the render function and observations out of it. The graph reuses these
    /// objects between recordings, so Runs is not a per-frame count unless it is reset.
    /// </summary>
    private sealed class PassData
    {
        public TextureHandle Output;
        public TextureHandle Input;
        public RenderTexture? Seen;
        public int Runs;
    }

    /// <summary>
    /// Everything the tests ask about after execution. The handles belong to the recording that
    /// made them, so each call to Record returns a new set.
    /// </summary>
    private readonly record struct Recorded(TextureHandle UsedTexture, TextureHandle UnreadTexture, TextureHandle Unused, PassData Used, PassData Unread, PassData Marker);

    private static TextureDescription Desc(string name) => new(8, 8) { Name = name, ClearBuffer = true };

    /// <summary>
    /// Used → Final (into the imported target, so kept); Unread writes a texture nobody reads (culled);
    /// Marker reads and writes nothing of the graph's but is never culled; "Unused" is declared and never touched.
    /// </summary>
    private static Recorded Record(
        RenderGraph graph, RenderContext context, CommandList cmd, RenderTexture output, int frame)
    {
        // Must come before any texture or pass is declared, as it ties the recording to its frame,
        // context and command list.
        graph.BeginRecording(frame, context, cmd);
        var back = graph.ImportTexture(output);
        var used = graph.CreateTexture(Desc("Used"));
        var unread = graph.CreateTexture(Desc("Unread"));
        var unused = graph.CreateTexture(Desc("Unused"));
        PassData usedData, unreadData, markerData;
        using (var b = graph.AddPass<PassData>("Draw Used", out usedData))
        {
            usedData.Output = b.UseColorBuffer(used, 0);
            // The function is static and gets its state through d and ctx. A lambda that captured
            // locals would allocate on every recording and break the zero-allocation tests.
            b.SetRenderFunc(static (d, ctx) =>
            {
                d.Runs++;
                // Keeps the real texture behind the handle, so two frames can be compared for
                // reuse.
                d.Seen = ctx.Texture(d.Output);
                ctx.Commands.ClearRenderTarget(false, true, new Color(1f, 0f, 0f, 1f));
            });
        }
        using (var b = graph.AddPass<PassData>("Draw Unread", out unreadData))
        {
            unreadData.Output = b.UseColorBuffer(unread, 0);
            b.SetRenderFunc(static (d, ctx) => d.Runs++);
        }
        using (var b = graph.AddPass<PassData>("Marker", out markerData))
        {
            b.NeverCull();
            b.SetRenderFunc(static (d, ctx) =>
            {
                d.Runs++;
                ctx.Commands.SetGlobalFloat("_GraphMarker", 1f);
            });
        }
        using (var b = graph.AddPass<PassData>("Final", out var final))
        {
            // This read is what keeps "Draw Used" alive: Final writes the imported target, and its
            // input comes from that pass.
            final.Input = b.ReadTexture(used);
            final.Output = b.UseColorBuffer(back, 0);
            b.SetRenderFunc(static (d, ctx) => ctx.Commands.Blit(ctx.Texture(d.Input), ctx.Target(d.Output)));
        }
        return new Recorded(used, unread, unused, usedData, unreadData, markerData);
    }

    [GpuFact]
    public void Culls_unread_passes_allocates_only_what_survivors_use_and_pools_across_frames()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var output = new RenderTexture(new RenderTextureDescriptor(8, 8), device);
        var context = new RenderContext(device);
        var graph = new RenderGraph("test");
        var cmd = new CommandList();

        var r = Record(graph, context, cmd, output, 1);
        // Counts start from zero just before execution, so they show only what ExecuteRecorded
        // runs.
        r.Used.Runs = r.Unread.Runs = r.Marker.Runs = 0;
        graph.ExecuteRecorded();

        Assert.Empty(world.Log.Errors);
        Assert.Equal((1, 0, 1), (r.Used.Runs, r.Unread.Runs, r.Marker.Runs));
        Assert.True(graph.WasPassCulled("Draw Unread"));
        Assert.False(graph.WasPassCulled("Marker"));
        Assert.Equal((true, false, false), (graph.WasAllocated(r.UsedTexture), graph.WasAllocated(r.UnreadTexture), graph.WasAllocated(r.Unused)));
        // Only "Used" counts. The output was imported rather than allocated by the graph, and the
        // other two textures have no surviving user.
        Assert.Equal(1, graph.AllocatedResourceCount);
        // "Draw Used", "Marker" and "Final" run; "Draw Unread" is culled.
        Assert.Equal(3, graph.ExecutedPassCount);
        // The value was set through the command list, so seeing it here shows the recorded
        // commands were carried out.
        Assert.Equal(1f, Shader.GetGlobalFloat("_GraphMarker"));
        Assert.All(output.GetPixels(), c => Assert.Equal(new Color(1f, 0f, 0f, 1f), c));
        var first = r.Used.Seen;

        var again = Record(graph, context, cmd, output, 2);
        graph.ExecuteRecorded();

        // A second recording with the same shape gets the same texture and the same pass data
        // object back.
        Assert.Same(first, again.Used.Seen);
        Assert.Same(r.Used, again.Used);
    }

    [GpuFact]
    public void A_warm_frame_allocates_nothing()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var output = new RenderTexture(new RenderTextureDescriptor(8, 8), device);
        var context = new RenderContext(device);
        var graph = new RenderGraph("warm");
        var cmd = CommandListPool.Get("warm");

        // One whole frame, in the order the pools depend on: record, execute, end the graph's
        // frame, then the device's.
        void Frame(int i)
        {
            Record(graph, context, cmd, output, i);
            graph.ExecuteRecorded();
            graph.EndFrame();
            device.EndFrame();
        }

        // The first frames may allocate while pools and caches fill; only the fourth is measured.
        for (var i = 0; i < 3; i++)
            Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(world.Log.Errors);
        Assert.Equal(0, allocated);
        CommandListPool.Release(cmd);
    }

    [GpuFact]
    public void The_pass_timer_reads_back_each_run_pass_frames_later_and_a_warm_frame_still_allocates_nothing()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var output = new RenderTexture(new RenderTextureDescriptor(8, 8), device);
        var context = new RenderContext(device);
        var graph = new RenderGraph("timed");
        var cmd = CommandListPool.Get("timed");
        // Switched on before the first frame, so every frame of the test is timed.
        device.PassTimer.Enabled = true;

        void Frame(int i)
        {
            device.BeginFrame();
            Record(graph, context, cmd, output, i);
            graph.ExecuteRecorded();
            graph.EndFrame();
            device.EndFrame();
            // The GL is done with the frame, so its queries are there for the next frames to read.
            device.Gl.Finish();
        }

        Frame(0);
        // Timings arrive late: right after the first frame there is nothing to read yet.
        Assert.Empty(device.PassTimer.LastFrame);
        for (var i = 1; i < 6; i++)
            Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(6);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(world.Log.Errors);
        Assert.Equal(0, allocated);
        // A range, because the test requires a recent frame but not an exact delay.
        Assert.InRange(device.PassTimer.LastFrameNumber, 4, 6);
        // The culled pass is never run, so never timed.
        Assert.Equal(["Draw Used", "Marker", "Final"], device.PassTimer.LastFrame.Select(p => p.Name));
        // GPU time may come out as zero for such tiny passes, while CPU time must be above zero.
        Assert.All(device.PassTimer.LastFrame, p => Assert.True(p.GpuMilliseconds >= 0 && p.CpuMilliseconds > 0, p.ToString()));
        CommandListPool.Release(cmd);
    }

    /// <summary>
    /// Like PassData, but also records the buffer seen and the values read from it. The array is as
    /// long as the buffer, four uints.
    /// </summary>
    private sealed class BufferPassData
    {
        public TextureHandle Transient;
        public TextureHandle Output;
        public BufferHandle Buffer;
        public RenderTexture? SeenTexture;
        public GraphicsBuffer? SeenBuffer;
        public uint[] Read = new uint[4];
    }

    [GpuFact]
    public void Transient_textures_live_for_one_pass_and_graph_buffers_carry_data_between_passes()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var output = new RenderTexture(new RenderTextureDescriptor(8, 8), device);
        var graph = new RenderGraph("buffers");
        graph.BeginRecording(0, new RenderContext(device), new CommandList());
        var back = graph.ImportTexture(output);
        // Four elements of four bytes, which matches the four uints uploaded and read below.
        var buffer = graph.CreateBuffer(4, 4, name: "Counts");
        var unusedBuffer = graph.CreateBuffer(4, 4, name: "Unused");
        BufferPassData first, second;
        using (var b = graph.AddPass<BufferPassData>("Fill", out first))
        {
            // Both passes ask for a scratch texture with the same description, so the pool can
            // serve the second from the first.
            first.Transient = b.CreateTransientTexture(new TextureDescription(8, 8) { Name = "Scratch" });
            first.Buffer = b.WriteBuffer(buffer);
            b.SetRenderFunc(static (d, ctx) =>
            {
                d.SeenTexture = ctx.Texture(d.Transient);
                d.SeenBuffer = ctx.Buffer(d.Buffer);
                ctx.Commands.SetBufferData(d.SeenBuffer!, new uint[] { 4, 3, 2, 1 }, 0, 0, 4);
            });
        }
        using (var b = graph.AddPass<BufferPassData>("Use", out second))
        {
            second.Transient = b.CreateTransientTexture(new TextureDescription(8, 8) { Name = "Scratch" });
            second.Buffer = b.ReadBuffer(buffer);
            // Writing the imported target keeps "Use" from being culled, and its read of the
            // buffer in turn keeps "Fill".
            second.Output = b.UseColorBuffer(back, 0);
            b.SetRenderFunc(static (d, ctx) =>
            {
                d.SeenTexture = ctx.Texture(d.Transient);
                d.SeenBuffer = ctx.Buffer(d.Buffer);
                // Reads the buffer directly instead of through the command list, so the upload
                // recorded by "Fill" must already have been carried out when this pass runs.
                d.SeenBuffer!.GetData<uint>(d.Read);
            });
        }

        graph.ExecuteRecorded();

        Assert.Empty(world.Log.Errors);
        Assert.NotNull(first.SeenTexture);
        // The first pass's scratch texture went back to the pool when it ended; the second got it again.
        Assert.Same(first.SeenTexture, second.SeenTexture);
        Assert.Same(first.SeenBuffer, second.SeenBuffer);
        Assert.Equal([4u, 3, 2, 1], second.Read);
        // Two takes of the scratch texture and the buffer; the unused buffer never.
        Assert.Equal(3, graph.AllocatedResourceCount);
        _ = unusedBuffer;
    }

    /// <summary>
    /// Each row names a case of the switch below and a fragment its error message must contain.
    /// Conflicts between two declarations appear in both orders, because whichever call comes
    /// second has to notice the clash.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "read", "screen" },
        { "screen then depth", "screen" },
        { "depth then screen", "screen" },
        { "screen beside a texture", "screen" },
        { "sample then draw into", "feedback loop" },
        { "draw into then sample", "feedback loop" },
        { "sample then write depth", "feedback loop" },
        { "write depth then sample", "feedback loop" },
    };

    [GpuTheory]
    [MemberData(nameof(Misuses))]
    public void The_screen_is_only_ever_a_lone_colour_attachment_and_no_pass_samples_what_it_draws_into(string misuse, string message)
    {
        using var world = new GraphicsWorld(gpu: true);
        var graph = new RenderGraph("screen");
        graph.BeginRecording(0, new RenderContext(world.Gpu), new CommandList());
        var screen = graph.ImportBackBuffer(RenderTargetIdentifier.Screen);
        var texture = graph.CreateTexture(new TextureDescription(8, 8));
        var depth = graph.CreateTexture(new TextureDescription(8, 8) { DepthBits = 24 });
        using var b = graph.AddPass<PassData>("Misuse", out _);

        // The graph is never executed: the refusal has to come from the declaring call itself,
        // where the mistake is made.
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (misuse)
            {
                case "read":
                    b.ReadTexture(screen);
                    break;
                case "screen then depth":
                    b.UseColorBuffer(screen, 0);
                    b.UseDepthBuffer(depth, DepthAccess.Write);
                    break;
                case "depth then screen":
                    b.UseDepthBuffer(depth, DepthAccess.Write);
                    b.UseColorBuffer(screen, 0);
                    break;
                case "screen beside a texture":
                    // The texture alone is a valid attachment; adding the screen in slot 1 is what
                    // must fail.
                    b.UseColorBuffer(texture, 0);
                    b.UseColorBuffer(screen, 1);
                    break;
                case "sample then draw into":
                    b.ReadTexture(texture);
                    b.UseColorBuffer(texture, 0);
                    break;
                case "draw into then sample":
                    b.UseColorBuffer(texture, 0);
                    b.ReadTexture(texture);
                    break;
                case "sample then write depth":
                    b.ReadTexture(depth);
                    // ReadWrite counts as writing, so it clashes with sampling just as Write does.
                    b.UseDepthBuffer(depth, DepthAccess.ReadWrite);
                    break;
                // Handles "write depth then sample". A new row without its own case would also end
                // up here, so add a case along with the row.
                default:
                    b.UseDepthBuffer(depth, DepthAccess.Write);
                    b.ReadTexture(depth);
                    break;
            }
        });
        Assert.Contains(message, e.Message);
    }

    [GpuFact]
    public void A_depth_attachment_the_pass_only_reads_may_be_sampled()
    {
        using var world = new GraphicsWorld(gpu: true);
        var graph = new RenderGraph("depth read");
        graph.BeginRecording(0, new RenderContext(world.Gpu), new CommandList());
        var depth = graph.CreateTexture(new TextureDescription(8, 8) { DepthBits = 24 });
        using var b = graph.AddPass<PassData>("Reads depth", out _);

        // Counterpart to the feedback-loop cases: with Read access the pass never changes the
        // depth it samples. There is no assertion, as the test passes when nothing throws.
        b.UseDepthBuffer(depth, DepthAccess.Read);
        b.ReadTexture(depth);
        graph.ExecuteRecorded();
    }

    [GpuFact]
    public void A_throwing_pass_ends_the_recording_and_gives_its_resources_back()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var output = new RenderTexture(new RenderTextureDescriptor(8, 8), device);
        var context = new RenderContext(device);
        var graph = new RenderGraph("throws");
        var cmd = new CommandList();
        graph.BeginRecording(0, context, cmd);
        var back = graph.ImportTexture(output);
        using (var b = graph.AddPass<PassData>("Throws", out _))
        {
            // Drawing into the imported target keeps the pass from being culled; otherwise its
            // function would not run and nothing would throw.
            b.UseColorBuffer(back, 0);
            b.SetRenderFunc(static (_, _) => throw new InvalidOperationException("boom"));
        }

        // The pass's own exception type reaches the caller.
        Assert.Throws<InvalidOperationException>(graph.ExecuteRecorded);

        // The failed recording is closed and its commands are dropped, so the same graph and
        // command list can be used again.
        Assert.False(graph.IsRecording);
        Assert.Equal(0, cmd.Count);
        // Recording and running a full graph afterwards shows that the failure left nothing behind
        // that blocks the next frame.
        var r = Record(graph, context, cmd, output, 1);
        graph.ExecuteRecorded();
        Assert.True(graph.WasAllocated(r.UsedTexture));
    }
}
