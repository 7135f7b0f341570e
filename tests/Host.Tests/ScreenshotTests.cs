/*
 * Renders real frames offscreen, saves them as PNG files and decodes those files to check size,
 * colours and orientation. A screenshot is requested before the frame that should produce it, and
 * the file is read only after the loop has run that far. TopHalfRed draws a picture whose top and
 * bottom differ, so a flipped image fails in AssertPicture, while QuitAt ends a run early from
 * inside a frame. Files go under the fixture's folder and vanish with it.
 */
using Engine;
using Engine.Host;
using Silk.NET.OpenGL;
using StbImageSharp;

namespace Host.Tests;

[Collection(HostCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class ScreenshotTests
{
    /// <summary>
    /// The red, green and blue bytes expected wherever only the host's own clear has drawn.
    /// </summary>
    private static readonly byte[] s_clear = [49, 77, 121];
    private static readonly byte[] s_red = [255, 0, 0];

    [SkippableGpuFact]
    public void Screenshots_from_a_frame_and_from_the_key_hold_the_picture_the_right_way_up()
    {
        using var f = new HostFixture(HostMode.Offscreen, 64, 48, new TopHalfRed());
        var asked = Path.Combine(f.Root, "out", "frame3.png");
        // Frames count from 1 here: after two calls to Frame the file must be absent, and the
        // third writes it. The "out" folder is not created by the test, so saving has to create
        // it.
        f.Host.RequestScreenshot(asked, frame: 3);
        f.Frame();
        f.Frame();
        Assert.False(File.Exists(asked));
        f.Frame();
        AssertPicture(asked, 64, 48);

        f.Frame(Sdl.Key(KeyCode.F12, down: true));
        // The key gives no path to choose, so the host picks a name in its screenshot folder and
        // reports it here.
        var keyed = f.Host.LastScreenshotPath;
        Assert.NotNull(keyed);
        Assert.StartsWith(Path.Combine(f.Root, "shots"), keyed);
        AssertPicture(keyed, 64, 48);
    }

    [SkippableGpuFact]
    public void The_frame_that_quits_is_still_captured()
    {
        using var f = new HostFixture(HostMode.Offscreen, 32, 32);
        var path = Path.Combine(f.Root, "last.png");
        f.Host.RequestScreenshot(path, frame: 2);
        // The frame limit ends the run on the same frame the screenshot is due, so the capture has
        // to happen before the loop stops. The return value is the number of frames run.
        Assert.Equal(2, f.Loop.Run(maxFrames: 2));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(s_clear, image.Data[..3]);
    }

    [SkippableGpuFact]
    public void A_run_that_quits_before_the_frame_asked_for_still_leaves_its_last_picture()
    {
        using var f = new HostFixture(HostMode.Offscreen, 32, 32, new QuitAt(2));
        var path = Path.Combine(f.Root, "early.png");
        // Frame 50 is not reached, because the renderer quits during frame 2. The pending request
        // must then be met with the last picture instead of being dropped.
        f.Host.RequestScreenshot(path, frame: 50);
        Assert.Equal(2, f.Loop.Run(maxFrames: 50));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(s_clear, image.Data[..3]);
    }

    [SkippableGpuFact]
    public void Offscreen_resolution_changes_keep_gl_objects_and_report_gpu_facts()
    {
        using var f = new HostFixture(HostMode.Offscreen, 64, 48, new TopHalfRed());
        Assert.Equal(GraphicsDeviceType.OpenGLCore, DeviceInfo.GraphicsDeviceType);
        Assert.StartsWith("OpenGL 4.5", DeviceInfo.GraphicsDeviceVersion);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.GraphicsDeviceName));
        Assert.True(DeviceInfo.MaxTextureSize >= 1024);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.Equal((64, 48, ScreenOrientation.LandscapeLeft), (Screen.Width, Screen.Height, Screen.Orientation));

        var gl = f.Host.Context!.Gl;
        var buffer = gl.GenBuffer();
        // GenBuffer only reserves a name; binding turns it into a buffer object. Without this line
        // IsBuffer would return false below even if the context had survived.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        var orientations = new List<ScreenOrientation>();
        Screen.OrientationChanged += orientations.Add;

        Screen.SetResolution(40, 80, fullScreen: false);
        Assert.Equal((40, 80, ScreenOrientation.Portrait), (Screen.Width, Screen.Height, Screen.Orientation));
        Assert.Equal([ScreenOrientation.Portrait], orientations);
        Assert.Equal(new ScreenRect(0, 0, 40, 80), Screen.SafeArea);
        // GL objects belong to their context, so this still being a buffer shows that the resize
        // did not replace the context.
        Assert.True(gl.IsBuffer(buffer));

        var path = Path.Combine(f.Root, "resized.png");
        // With no frame number, the request is met by the next frame, which is drawn at the new
        // size.
        f.Host.RequestScreenshot(path);
        f.Frame();
        AssertPicture(path, 40, 80);
    }

    private static void AssertPicture(string path, int width, int height)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Pixels are stored row by row at three bytes each. At width 64, pixel (0, 1) starts at
        // byte (1 * 64 + 0) * 3 = 192.
        byte[] Pixel(int x, int y) => image.Data.AsSpan((y * width + x) * 3, 3).ToArray();
        // The top row of the file is the top of the screen.
        Assert.Equal(s_red, Pixel(0, 0));
        Assert.Equal(s_red, Pixel(width - 1, height / 2 - 1));
        // Starts one row below the first clear row. At height 48, rows 0 to 23 are red, row 24 is
        // left unchecked and row 25 is tested.
        Assert.Equal(s_clear, Pixel(0, height / 2 + 1));
        Assert.Equal(s_clear, Pixel(width - 1, height - 1));
    }

    /// <summary>The host's clear, then the upper half red (GL's rows count from the bottom).</summary>
    // Asks the loop to quit while it draws frame N, as a game that stops itself does.
    private sealed class QuitAt(int frame) : IFrameRenderer
    {
        public void Render(GameHost host)
        {
            ClearFrameRenderer.Instance.Render(host);
            // Quitting from inside Render, after the clear, means that this frame already has a
            // picture to capture.
            if (Time.FrameCount == frame)
                Application.Quit();
        }
    }

    private sealed class TopHalfRed : IFrameRenderer
    {
        public void Render(GameHost host)
        {
            ClearFrameRenderer.Instance.Render(host);
            var gl = host.Context!.Gl;
            var (w, h) = (host.Context.Width, host.Context.Height);
            gl.Enable(EnableCap.ScissorTest);
            // Scissor counts y from the bottom, so starting at h / 2 selects the upper half. Using
            // h - h / 2 as the height reaches the top edge for odd sizes too: h = 49 gives 24 +
            // 25.
            gl.Scissor(0, h / 2, (uint)w, (uint)(h - h / 2));
            gl.ClearColor(1, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            // Clears obey the scissor box. Left enabled, it would confine the next frame's clear
            // to the upper half.
            gl.Disable(EnableCap.ScissorTest);
        }
    }
}
