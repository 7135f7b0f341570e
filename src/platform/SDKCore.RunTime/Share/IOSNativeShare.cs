/*
 * Keeps one scene component that passes share outcomes on to two optional handlers. Instance finds
 * or creates it on demand, while NativeShare does nothing.
 */
using Engine;

/// <summary>The system share of an iOS build; on this platform it shares nothing.</summary>
public sealed class IOSNativeShare : Behaviour
{
    private static IOSNativeShare? s_instance;

    public Action<string>? onShareSuccess;

    public Action<string>? onShareCancel;

    public static IOSNativeShare Instance
    {
        get
        {
            // The cached component may have been destroyed since the last call, so a plain null
            // test is not enough. The scene is searched before a new object is made, so an
            // existing component is reused.
            if (s_instance.IsAlive())
                return s_instance;
            s_instance = SceneObject.FindFirstComponent<IOSNativeShare>();
            if (s_instance.IsAlive())
                return s_instance;
            var go = new SceneObject(typeof(IOSNativeShare).FullName ?? nameof(IOSNativeShare));
            s_instance = go.AddComponent<IOSNativeShare>();
            go.MarkPersistent();
            return s_instance;
        }
    }

    public void NativeShare(string text, string url, object? texture)
    {
    }

    public void OnNativeShareSuccess(string result) => onShareSuccess?.Invoke(result);

    public void OnNativeShareCancel(string result) => onShareCancel?.Invoke(result);
}
