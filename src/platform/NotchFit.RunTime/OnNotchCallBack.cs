using Engine;
using NativeSdk;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>
/// The Android notch library's answer: a cut-out record read from the native object, stored as the manager's
/// measurement and handed to the listener. The native side calls on its own thread, so the work runs on the
/// main thread, where the manager and the UI live.
/// </summary>
public sealed class OnNotchCallBack : JavaProxy
{
    public const string InterfaceClass = "com.qmapps.notchfit.core.OnNotchCallBack";

    private readonly Action<NotchProperty>? _listener;

    public OnNotchCallBack(Action<NotchProperty>? listener) : base(InterfaceClass)
    {
        _listener = listener;
    }

    public void onNotchReady(object? property)
    {
        var p = new NotchProperty();
        if (property is JavaObject native)
        {
            p.notchEnable = native.Call<bool>("isNotchEnable");
            p.notchPosition = (NotchPosition)(native.Call<JavaObject>("getNotchPosition")?.Call<int>("ordinal") ?? 0);
            p.notchWidth = native.Call<int>("getNotchWidth");
            p.notchHeight = native.Call<int>("getNotchHeight");
            switch (p.notchPosition)
            {
                case NotchPosition.TOP:
                    p.topNotchHeight = p.notchHeight;
                    break;
                case NotchPosition.BOTTOM:
                    p.bottomNotchHeight = p.notchHeight;
                    break;
                case NotchPosition.LEFT:
                    p.leftNotchWidth = p.notchWidth;
                    break;
                case NotchPosition.RIGHT:
                    p.rightNotchWidth = p.notchWidth;
                    break;
            }
        }
        MainThreadDispatcher.Run(() =>
        {
            NotchManager.notchProperty = p;
            _listener?.Invoke(p);
        });
    }
}
