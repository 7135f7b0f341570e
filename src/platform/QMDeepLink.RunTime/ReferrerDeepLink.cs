using System.Collections.Concurrent;
using Engine;
using NativeSdk;

namespace com.quillmoor.deeplink;

/// <summary>
/// Finds out how the game was reached: a direct deep link first and, when there is none, the store's install
/// referrer (a deferred link). A usable deferred answer is remembered in the preferences, so later starts answer
/// at once. Receivers are one-shot: each answer clears them.
/// </summary>
public sealed class ReferrerDeepLink
{
    public const string DeferredLinkingSave = "DeferredLinkingSave";

    private static readonly object s_lock = new();
    private static ReferrerDeepLink? s_ins;

    private readonly JavaObject? ajoReferrerLinkingUtil;
    private Action<string>? json_action;
    private Action<ReferrerDetail>? model_action;
    private ConcurrentQueue<Action?>? _actionTaskQueue;
    private int _mainThreadId;

    private ReferrerDeepLink()
    {
        try
        {
            ajoReferrerLinkingUtil = new JavaClass(AndroidClasses.ReferrerLinkingUtil).CallStatic<JavaObject>("getIns");
            ajoReferrerLinkingUtil?.Call("setContentAndCallBack", NativeBridge.CurrentActivity, new ReferrerCallbackProxy(this));
            DeepLinkCode.ReadFromNative();
        }
        catch (Exception e) when (e is InvalidCastException or MissingMethodException or InvalidOperationException)
        {
            EngineLog.LogError("ReferrerLinkingUtil could not be bound: " + e.Message);
            ajoReferrerLinkingUtil = null;
        }
    }

    public static ReferrerDeepLink Ins
    {
        get
        {
            if (s_ins is null)
            {
                lock (s_lock)
                    s_ins ??= new ReferrerDeepLink();
            }
            return s_ins;
        }
    }

    public void StartLink(Action<string>? action, ConcurrentQueue<Action?> queue, int mainThreadId)
    {
        Remember(queue, mainThreadId);
        json_action = action;
        startDirectLinking();
    }

    public void StartLinkReturnReferrerDetail(Action<ReferrerDetail>? action, ConcurrentQueue<Action?> queue, int mainThreadId)
    {
        Remember(queue, mainThreadId);
        model_action = action;
        startDirectLinking();
    }

    public void startDirectLinking()
    {
        if (ajoReferrerLinkingUtil is null)
        {
            EngineLog.LogError("ajoReferrerLinkingUtil == null");
            return;
        }
        ajoReferrerLinkingUtil.Call("startDirectLinking");
    }

    /// <summary>Answers from the remembered deferred result when there is one, else asks the store.</summary>
    public void startDeferredLinking()
    {
        if (ajoReferrerLinkingUtil is null)
        {
            EngineLog.LogError("ajoReferrerLinkingUtil == null");
            return;
        }
        var saved = Preferences.GetString(DeferredLinkingSave);
        if (saved.Length > 0)
        {
            if (IsUsableDeferred(ReferrerDetail.Parse(saved)))
            {
                onCallBack(saved);
                return;
            }
            // An older build kept failed answers too; such a cache would replay the failure on every start.
            ClearDeferredLinking();
        }
        ajoReferrerLinkingUtil.Call("startDeferredLinking");
    }

    /// <summary>Forgets the remembered deferred result, so the next deferred linking asks the store again.</summary>
    public static void ClearDeferredLinking()
    {
        if (!Preferences.HasKey(DeferredLinkingSave))
            return;
        Preferences.DeleteKey(DeferredLinkingSave);
        Preferences.Save();
    }

    /// <summary>Handles one answer on the main thread.</summary>
    public void onCallBack(string json_str)
    {
        var detail = ReferrerDetail.Parse(json_str);
        if (detail is null)
        {
            // An unreadable answer still ends the request, as a failed deferred result the receivers can inspect.
            EngineLog.LogError("The deep-link answer is not a referrer record: " + (json_str?.Length ?? 0) + " characters.");
            detail = new ReferrerDetail
            {
                responseCode = DeepLinkCode.SERVICE_DISCONNECTED,
                linkType = DeepLinkCode.DeferredLinking,
                errorMsg = "unreadable referrer answer",
            };
            json_str ??= string.Empty;
        }
        else if (detail.linkType != DeepLinkCode.DirectLinking)
        {
            // Only a successful referrer answer is remembered: a failure (service unavailable, ...) may pass.
            if (IsUsableDeferred(detail) && Preferences.GetString(DeferredLinkingSave) != json_str)
            {
                Preferences.SetString(DeferredLinkingSave, json_str);
                Preferences.Save();
            }
        }
        else if (detail.responseCode != DeepLinkCode.OK)
        {
            startDeferredLinking();
            return;
        }
        var onJson = json_action;
        json_action = null;
        onJson?.Invoke(json_str);
        var onModel = model_action;
        model_action = null;
        onModel?.Invoke(detail);
    }

    // The native side calls the proxy on its own threads; the answer is handled on the main thread.
    internal void Deliver(string json_str)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            onCallBack(json_str);
            return;
        }
        var queue = _actionTaskQueue;
        if (queue is not null)
            queue.Enqueue(() => onCallBack(json_str));
        else
            MainThreadDispatcher.Run(() => onCallBack(json_str));
    }

    private void Remember(ConcurrentQueue<Action?> queue, int mainThreadId)
    {
        _actionTaskQueue = queue ?? throw new ArgumentNullException(nameof(queue));
        _mainThreadId = mainThreadId;
    }

    private static bool IsUsableDeferred(ReferrerDetail? detail) =>
        detail is not null && detail.linkType != DeepLinkCode.DirectLinking && detail.responseCode == DeepLinkCode.OK;

    internal static void ResetForTests()
    {
        lock (s_lock)
            s_ins = null;
        DeepLinkCode.ResetForTests();
    }
}
