/*
 * Stands in for the native SDK: calls come in through CallStatic, GetStatic and Call, which record
 * them and pick the answer under _lock. Later answers go through Send, which looks up the proxy
 * registered for the class, turns the JSON into text and queues the delivery with Post. A single
 * worker thread runs the queue in order, so proxies run off the caller's thread and without _lock
 * held. A proxy must be registered through its class's delegate setter before an answer is sent,
 * or that answer is dropped. WaitIdle lets a caller wait for the queue to drain.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;

namespace NativeSdk;

/// <summary>
/// The desktop stand-in for the native SDK. It answers the facades' calls as the Android side would, driven by a
/// <see cref="SdkScenario"/>: return values at once, callbacks later from its own worker thread, as the JSON texts
/// the callback proxies parse. Every call is kept in <see cref="Calls"/>.
/// </summary>
public sealed partial class DesktopBinding : INativeBinding, IDisposable
{
    /// <summary>
    /// Guards the call list, the delegates and the warned names. Handlers run with it held and may
    /// call Send, which takes it again; that works because C# locks are reentrant.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Guards only _pending. Being separate from _lock, it lets the worker finish an action while
    /// another thread is inside a native call.
    /// </summary>
    private readonly object _idle = new();
    private readonly List<NativeCall> _calls = new();
    private readonly HashSet<string> _warned = new();
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _worker;
    /// <summary>
    /// Keyed by class name, so a later registration for the same class replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, JavaProxy> _delegates = new();
    private readonly JavaObject _activity = new(NativeBridge.PlayerActivityClass);
    private int _pending;
    private bool _disposed;

    public DesktopBinding(SdkScenario? scenario = null)
    {
        Scenario = scenario ?? SdkScenario.Default;
        _installed = Scenario.Install.AlreadyInstalled;
        _loggedIn = Scenario.Login.LoggedIn;
        // The concatenation binds tighter than ??, so a scenario key is used as it stands;
        // otherwise "dsk-" is followed by 32 hex digits from 16 random bytes.
        _sessionKey = Scenario.Login.SessionKey ?? "dsk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Unix time in seconds; 0 in the scenario means unset and gives 30 days from now.
        _expireOn = Scenario.Login.ExpireOn != 0 ? Scenario.Login.ExpireOn : DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeSeconds();
        if (_loggedIn)
            _session = MakeSession(Scenario.Login.Result == LoginResult.Bound ? Scenario.Login.AccountType : "express");
        // A background thread does not keep the process alive. It starts last, once the state set
        // up above is in place.
        _worker = new Thread(Work) { IsBackground = true, Name = "native-sdk" };
        _worker.Start();
    }

    public SdkScenario Scenario { get; }

    /// <summary>
    /// Where the stand-in writes the analytics and attribution events it receives, one line each, as the native
    /// SDK's own log would show them; standard output by default (the engine log may be limited to errors), none
    /// for silence.
    /// </summary>
    public TextWriter? EventLog { get; set; } = Console.Out;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<NativeCall> Calls
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other threads add calls.
            lock (_lock)
                return _calls.ToArray();
        }
    }

    public IEnumerable<NativeCall> CallsTo(string method) => Calls.Where(c => c.Method == method);

    public JavaObject? CurrentActivity => _activity;

    /// <summary>Waits until every callback sent so far has been handed to its proxy.</summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        // Returns false if actions are still pending at the deadline, 10 seconds away by default.
        // Called from within a callback it cannot succeed, because that callback itself still
        // counts as pending.
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_idle)
        {
            while (_pending > 0)
            {
                // Each finished action wakes the waiters, so with three pending this may loop
                // three times; recomputing the remainder keeps the total within the timeout.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_idle, left))
                    return _pending == 0;
            }
        }
        return true;
    }

    /// <summary>A callback the native side raises by itself (a push message, a status change), sent through the
    /// callback proxy registered for that class.</summary>
    public void SendCallback(string className, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The text "null" or an array parses but is not an object, so it ends in the
        // FormatException too.
        var node = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("A native callback must be a JSON object.");
        Send(className, node);
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        lock (_lock)
        {
            // Recorded before dispatch, so calls without an answer are kept as well. The argument
            // array is stored as is, not copied.
            _calls.Add(new NativeCall(className, method, args));
            // Registered before the dispatch below, so a handler answering this very call already
            // finds the proxy. A null argument leaves the earlier proxy in place.
            if (args.Length == 1 && args[0] is JavaProxy proxy && method is "setDelegate" or "setRemoveAccountDelegate")
                _delegates[className] = proxy;
            return className switch
            {
                AndroidClasses.SdkWrapper => Sdk(method, args),
                AndroidClasses.AccountWrapper => Account(method, args),
                AndroidClasses.RemoveAccountWrapper => RemoveAccount(method),
                AndroidClasses.PushWrapper => Push(method),
                AndroidClasses.HelpshiftWrapper => Helpshift(method),
                AndroidClasses.AdvertisingWrapper => Advertising(method, args),
                AndroidClasses.AdjustWrapper => Adjust(method, args),
                AndroidClasses.FacebookWrapper => Facebook(method),
                AndroidClasses.ThinkingGameWrapper => method == "getDistinctId" ? Scenario.Attribution.DistinctId : Analytics(className, method, args, "traceEvent", "userSet", "setDelegate"),
                AndroidClasses.SurveyWrapper => Survey(method),
                AndroidClasses.GoogleAnalyticsWrapper => Analytics(className, method, args, "traceEvent", "setUserProperties", "initCrashlytics"),
                AndroidClasses.AppRateWrapper => Quiet(className, method, "gotoAppStore", "inAppReview"),
                AndroidClasses.SdkUtilsWrapper => method == "queryDeviceLevel" ? QueryDeviceLevel() : Quiet(className, method, "setDelegate"),
                AndroidClasses.FacebookShareWrapper => ShareWrapper(method),
                AndroidClasses.ActivityCompat => method == "shouldShowRequestPermissionRationale" ? false : Unknown(className, method),
                AndroidClasses.ReferrerLinkingUtil => method == "getIns" ? _referrer : Unknown(className, method),
                AndroidClasses.SurveyUtil => method == "getIns" ? _surveyView : Unknown(className, method),
                _ => Unknown(className, method),
            };
        }
    }

    public object? GetStatic(string className, string field)
    {
        lock (_lock)
        {
            // A field read is logged as a call with the field's name and no arguments.
            _calls.Add(new NativeCall(className, field, []));
            return (className, field) switch
            {
                (NativeBridge.PlayerActivityClass, "currentActivity") => _activity,
                (AndroidClasses.ReferrerLinkingUtil, "DirectLinking") => DirectLinking,
                (AndroidClasses.ReferrerLinkingUtil, "DeferredLinking") => DeferredLinking,
                (AndroidClasses.InstallReferrerResponse, _) => ReferrerResponse(field),
                _ => Unknown(className, field),
            };
        }
    }

    public object? Call(JavaObject target, string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_lock)
        {
            _calls.Add(new NativeCall(target.ClassName, method, args));
            // Compared by reference, since another object may carry the same class name.
            if (ReferenceEquals(target, _referrer))
                return Referrer(method, args);
            if (ReferenceEquals(target, _surveyView))
                return SurveyView(method, args);
            if (ReferenceEquals(target, _activity) && method == "runOnUiThread" && args.Length == 1 && args[0] is JavaProxy runnable)
            {
                // Shares the queue with the callbacks, so it runs after those sent earlier.
                Post(() => runnable.Invoke("run"));
                return null;
            }
            return Unknown(target.ClassName, method);
        }
    }

    public void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(action);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Ends the queue but lets the worker run what is already in it; the join waits for that
        // for at most five seconds.
        _work.CompleteAdding();
        _worker.Join(TimeSpan.FromSeconds(5));
        _work.Dispose();
    }

    // Methods the native side takes without answering anything.
    private object? Quiet(string className, string method, params string[] known) =>
        known.Contains(method) ? null : Unknown(className, method);

    // An analytics call answers nothing; the events themselves go to the event log.
    private object? Analytics(string className, string method, object?[] args, params string[] known)
    {
        if (method is "traceEvent" or "userSet" or "adjustTrackEvent")
            WriteEvent(className, method, args);
        return Quiet(className, method, known);
    }

    private void WriteEvent(string className, string method, object?[] args)
    {
        // Keeps what follows the last dot: "a.b.Foo" gives "Foo". Without a dot the index is -1
        // and the whole name stays.
        var service = className[(className.LastIndexOf('.') + 1)..];
        EventLog?.WriteLine("SDK stand-in: " + service + "." + method + " " + string.Join(' ', args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))));
    }

    private object? Unknown(string className, string member)
    {
        // Add returns false for a name already seen, so each missing member is warned about once.
        if (_warned.Add(className + "." + member))
            EngineLog.LogWarning($"Desktop SDK stand-in: no answer for {className}.{member}; it answers nothing.");
        return null;
    }

    /// <summary>Sends a callback JSON through the proxy registered for the class; dropped when none is registered,
    /// as the native side would have nobody to call.</summary>
    private void Send(string className, JsonObject json)
    {
        JavaProxy? proxy;
        // The proxy is chosen at send time; registering another one later does not redirect
        // answers already queued.
        lock (_lock)
            _delegates.TryGetValue(className, out proxy);
        if (proxy is null)
            return;
        var method = className == AndroidClasses.AdvertisingWrapper ? "onAdvertisingCommon" : "onCommonResult";
        // Serialised now, so later changes to the node do not reach the queued callback.
        var text = json.ToJsonString();
        Post(() => proxy.Invoke(method, text));
    }

    private void Post(Action action)
    {
        // Counted before queuing; otherwise the worker could finish first and WaitIdle could see
        // zero with work outstanding.
        lock (_idle)
            _pending++;
        try
        {
            _work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // The queue takes no more work after Dispose. The action is dropped and its count
            // given back, so WaitIdle does not wait for it.
            Done();
        }
    }

    private void Done()
    {
        lock (_idle)
        {
            _pending--;
            Monitor.PulseAll(_idle);
        }
    }

    private void Work()
    {
        // Blocks while the queue is empty and ends once adding is complete and the rest has run.
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // An exception leaving this thread would end the process, so a failing callback is
                // logged and the next one runs.
                EngineLog.LogException(e);
            }
            finally
            {
                Done();
            }
        }
    }

    // Rated here on the caller's (the GL) thread, answered later like every callback.
    private object? QueryDeviceLevel()
    {
        // An empty renderer makes Rate return 0, which leads to the failure callback below.
        var renderer = DeviceInfo.GraphicsDeviceType == GraphicsDeviceType.Null ? string.Empty : DeviceInfo.GraphicsDeviceName;
        // A level set in the scenario wins and skips the fill-rate measurement.
        var level = Scenario.DeviceLevel ?? DeviceLevelRating.Rate(renderer, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.MeasureFillRate);
        EventLog?.WriteLine("SDK stand-in: device level " + level + " for " + (renderer.Length > 0 ? renderer : "no GPU"));
        if (level is < DeviceLevelRating.Low or > DeviceLevelRating.High)
        {
            Send(AndroidClasses.SdkUtilsWrapper, Callback("OnQueryDeviceLevelFail"));
            return null;
        }
        var answer = Callback("OnQueryDeviceLevelSuccess");
        // The level travels as text, such as "2", not as a JSON number.
        answer["query_result"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Send(AndroidClasses.SdkUtilsWrapper, answer);
        return null;
    }

    private static JsonObject Callback(string name) => new() { ["callback_function_name"] = name };

    private static JsonObject Error(long code, string extra) => new() { ["errorCode"] = code, ["extra"] = extra };
}
