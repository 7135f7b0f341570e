using NativeSdk;
using Quillmoor.NotchFit.Runtime;

namespace Audio.Tests;

[Collection(DeviceCollection.Name)]
public sealed class NotchCallbackTests
{
    /// <summary>Answers the notch library's record: a cut-out of 90 by 40 pixels at the given side.</summary>
    private sealed class NotchRecordBinding(int ordinal) : INativeBinding
    {
        private readonly JavaObject _position = new("com.qmapps.notchfit.core.NotchPosition");

        /// <summary>
        /// Answers by method name alone, whichever object is asked. An unexpected name throws, so a
        /// changed call to the native side does not pass unnoticed.
        /// </summary>
        public object? Call(JavaObject target, string method, object?[] args) => method switch
        {
            "isNotchEnable" => true,
            "getNotchPosition" => _position,
            "ordinal" => ordinal,
            "getNotchWidth" => 90,
            "getNotchHeight" => 40,
            _ => throw new MissingMethodException(target.ClassName, method),
        };

        public object? CallStatic(string className, string method, object?[] args) => null;

        public object? GetStatic(string className, string field) => null;

        public JavaObject? CurrentActivity => null;

        public void RunOnUiThread(Action action) => action();
    }

    /// <summary>
    /// The ordinal picks the side, and the side picks the dimension: 0 is TOP and takes the height
    /// of 40, 3 is RIGHT and takes the width of 90. The other sides stay 0.
    /// </summary>
    [Theory]
    [InlineData(0, "notchEnable: True notchPosition: TOP notchWidth: 90 notchHeight: 40 leftNotchWidth: 0 rightNotchWidth: 0 topNotchHeight: 40 bottomNotchHeight: 0")]
    [InlineData(3, "notchEnable: True notchPosition: RIGHT notchWidth: 90 notchHeight: 40 leftNotchWidth: 0 rightNotchWidth: 90 topNotchHeight: 0 bottomNotchHeight: 0")]
    public void The_native_answer_becomes_the_measurement_on_the_main_thread(int ordinal, string expected)
    {
        using var w = new AudioWorld(settings: false);
        var previous = NativeBridge.Binding;
        NativeBridge.Binding = new NotchRecordBinding(ordinal);
        try
        {
            var heard = new List<(string, bool)>();
            var proxy = new OnNotchCallBack(p => heard.Add((p.ToString(), Engine.MainThreadDispatcher.IsMainThread)));
            Assert.Equal(OnNotchCallBack.InterfaceClass, proxy.InterfaceName);
            // The native side calls on a thread of its own.
            var native = new Thread(() => proxy.Invoke("onNotchReady", new JavaObject("com.qmapps.notchfit.core.NotchProperty")));
            native.Start();
            // Once the thread has ended the call is complete, so the empty list below means the
            // result was queued, not that it was late.
            native.Join();
            Assert.Empty(heard);
            w.Frame();
            Assert.Equal([(expected, true)], heard);
            Assert.Equal(expected, NotchManager.notchProperty.ToString());
        }
        finally
        {
            NativeBridge.Binding = previous;
        }
    }
}
