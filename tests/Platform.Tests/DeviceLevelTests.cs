/*
 * Checks the device level in two parts. DeviceLevelRating.Rate is called directly with renderer
 * names and a fake fill measurement, which shows when the name alone decides and when the GPU is
 * measured. The full query is then run through QMSdkUtils, with RecordingUtils as the delegate
 * that collects the answers.
 */
using NativeSdk;
using quillmoor;

namespace Platform.Tests;

/// <summary>The desktop stand-in's answer to the device-level query: the renderer's identity, then a short measurement.</summary>
[Collection(PlatformCollection.Name)]
public sealed class DeviceLevelTests
{
    /// <summary>
    /// The name is judged first: software renderers get 1 and a missing GPU 0, without a
    /// measurement. Their fill of 50 is above the 25 that earns a real GPU level 3, so using it
    /// would show. For real GPUs 0.3 gives 1, 1.5 gives 2 and 25 gives 3, while an unusable
    /// reading, 0 or NaN, falls back to 2.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "Mesa", 50.0, 1, false)]
    [InlineData("softpipe", "Mesa/X.org", 50.0, 1, false)]
    [InlineData("Google SwiftShader", "Google Inc.", 50.0, 1, false)]
    [InlineData("GDI Generic", "Microsoft Corporation", 50.0, 1, false)]
    [InlineData("", "", 50.0, 0, false)] // no GPU: nothing to rate
    [InlineData("Null Device", "", 50.0, 0, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Intel", 0.3, 1, true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Intel", 1.5, 2, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "NVIDIA Corporation", 25.0, 3, true)]
    [InlineData("AMD Radeon RX 6600", "AMD", 0.0, 2, true)] // the driver refused the probe
    [InlineData("AMD Radeon RX 6600", "AMD", double.NaN, 2, true)]
    public void A_software_renderer_is_low_and_a_gpu_is_rated_by_its_fill(string renderer, string vendor, double fill, int level, bool measured)
    {
        // Set only if the probe is run, so the test can tell a level taken from the name from one
        // that was measured.
        var asked = false;
        Assert.Equal(level, DeviceLevelRating.Rate(renderer, vendor, () =>
        {
            asked = true;
            return fill;
        }));
        Assert.Equal(measured, asked);
    }

    /// <summary>
    /// Level 0 is reported as a failure, not as a success with 0. A null scenario level leaves the
    /// answer to the real rating.
    /// </summary>
    [Theory]
    [InlineData(3, "success 3")]
    [InlineData(1, "success 1")]
    [InlineData(0, "fail")]
    [InlineData(null, "fail")] // rated for real: the tests run without a GPU
    public void The_query_is_answered_through_the_utilities_delegate(int? scenarioLevel, string answer)
    {
        using var w = new SdkWorld(new SdkScenario { DeviceLevel = scenarioLevel });
        var d = new RecordingUtils();
        QMSdkUtils.Instance.SetUtilDelegate(d);
        new Engine.SceneObject("Sdk").AddComponent<QMSdkMono>();
        QMSdkUtils.Instance.QueryDeviceLevel();
        w.Settle();
        Assert.Equal([answer], d.Answers);
    }

    /// <summary>
    /// Writes success and failure into one list, so a single comparison proves which answer came
    /// and that it came once. The remaining methods are empty because the interface requires them
    /// and this query does not use them.
    /// </summary>
    private sealed class RecordingUtils : QMSdkUtils.IUtilDelegate
    {
        public List<string> Answers { get; } = new();

        public void OnQueryDeviceLevelSuccess(string message) => Answers.Add("success " + message);

        public void OnQueryDeviceLevelFail() => Answers.Add("fail");

        public void OnRequestIDFATrackingAuthorization(QMIDFAAuthorizationStatus status) { }

        public void OnRequestPermissionResult(Dictionary<string, object?> result) { }

        public void clipPhotoPathSuccess(string path) { }

        public void clipPhotoPathFailed(QMError error) { }

        public void compressedPictureResult(QMError? error, string path, string size) { }

        public void showPictureCallback(QMError? error) { }

        public void openGalleryCallback(QMError? error, string path) { }

        public void OnFetchCountryCodeResult(string countryCode) { }
    }
}
