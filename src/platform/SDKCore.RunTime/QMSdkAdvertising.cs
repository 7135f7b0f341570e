using System.Text.Json.Nodes;
using Engine;
using quillmoor;

namespace com.quillmoor.clientsdk;

/// <summary>
/// Rewarded video ads: loads and shows through the native advertising module, turns every advertising message
/// into an SDK event, repairs the native side after two failure codes, attaches the game's custom data to revenue
/// notices, and paces reload requests. Main thread only.
/// </summary>
public sealed class QMSdkAdvertising : QMAdvertising.IQMAdvertisingCallback
{
    public const string ReloadCallbackName = "onAdvertisingReLoadAd";
    public const float ReloadInterval = 20f;

    private const long ReinstallAdvertisingCode = 3334;
    private const long ReinstallSdkCode = 100;

    private static readonly object s_lock = new();
    private static QMSdkAdvertising? s_instance;

    public bool IsStartReLoad;
    public int MAXATTOTRYCOUNT = 6;
    private int haveTryCount;
    private float reloadTimmer;
    private JsonObject jdict = new();
    private Dictionary<string, object?>? parm_dics;

    private QMSdkAdvertising()
    {
    }

    public static QMSdkAdvertising Instance
    {
        get
        {
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMSdkAdvertising();
            }
            return s_instance;
        }
    }

    public int HaveTryCount => haveTryCount;

    public bool IsModuleInstalled(QMAdvertising.QMAdvertisingType type) => QMAdvertising.Instance.IsModuleInstalled(type);

    public bool HasLoaded(QMAdvertising.QMAdvertisingType type, string adunitid) =>
        QMAdvertising.Instance.HasAdLoaded(type, QMAdvertising.QMAdvertisingDuty.RewardAd, adunitid);

    public void LoadRewardAd(QMAdvertising.QMAdvertisingType type, string[]? adunitids, Dictionary<string, object?>? dics)
    {
        parm_dics = dics;
        switch (type)
        {
            case QMAdvertising.QMAdvertisingType.QMHuawei:
                // The Huawei module serves its reward ads under the unit "test"; the given ids are not used.
                QMAdvertising.Instance.LoadRewardAd(QMAdvertising.QMAdvertisingType.QMHuawei, "test");
                break;
            case QMAdvertising.QMAdvertisingType.QMMax or QMAdvertising.QMAdvertisingType.QMAdmob:
                foreach (var id in adunitids ?? [])
                    QMAdvertising.Instance.LoadAd(type, QMAdvertising.QMAdvertisingDuty.RewardAd, id);
                break;
        }
    }

    public void ShowRewarAd(QMAdvertising.QMAdvertisingType type, string adunitid) =>
        QMAdvertising.Instance.ShowAd(type, QMAdvertising.QMAdvertisingDuty.RewardAd, adunitid);

    /// <summary>Starts a reload cycle (the first request at once) unless one is running.</summary>
    public void DoStartReLoadAd()
    {
        if (IsStartReLoad)
            return;
        IsStartReLoad = true;
        haveTryCount = 0;
        SendReloadRequest();
    }

    public void DoStopReLoadAd()
    {
        IsStartReLoad = false;
        haveTryCount = 0;
    }

    public bool HasReLoadCountLimit() => haveTryCount >= MAXATTOTRYCOUNT;

    /// <summary>The reload timer, once per frame: the next request 20 seconds after the last, at most six per cycle.
    /// An exhausted cycle stays marked as running until <see cref="DoStopReLoadAd"/>.</summary>
    public void DoUpdate()
    {
        if (!IsStartReLoad || haveTryCount >= MAXATTOTRYCOUNT)
            return;
        reloadTimmer += Time.DeltaTime;
        if (reloadTimmer >= ReloadInterval)
            SendReloadRequest();
    }

    private void SendReloadRequest()
    {
        haveTryCount++;
        reloadTimmer = 0f;
        jdict = new JsonObject
        {
            ["method"] = MethodConst.QMAdvertisingCommon,
            ["code"] = (int)ErrorCode.SUC,
            ["callback_function_name"] = ReloadCallbackName,
        };
        QMSDKManager.Instance.OnSdkCallBack(jdict.ToJsonString(SdkJson.WriteOptions));
    }

    public void OnAdvertisingCommon(string result)
    {
        var parsed = SdkJson.ParseObject(result);
        if (parsed is null)
        {
            // Not a JSON object: pass the text on as a failure the receiver can still read.
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMWarn, "qm", " Advertising message is not a JSON object: " + SecretMask.Json(result));
            jdict = new JsonObject { ["message"] = result ?? string.Empty };
            Finish(ErrorCode.COMMONERROR);
            return;
        }
        jdict = parsed;
        var failed = SdkJson.GetString(jdict, "callback_function_name") == "onAdvertisingFail";
        if (failed)
        {
            var error = QMError.FromNode(jdict["error"]);
            if (error?.GetErrorCode() == ReinstallAdvertisingCode)
                QMAdvertising.Instance.Install();
            else if (error?.GetErrorCode() == ReinstallSdkCode)
                QMSdk.Instance.Install();
        }
        Finish(failed ? ErrorCode.COMMONERROR : ErrorCode.SUC);
    }

    // The bridge's own keys come last and win over native keys of the same name.
    private void Finish(ErrorCode code)
    {
        jdict.Remove("method");
        jdict.Remove("code");
        jdict["method"] = MethodConst.QMAdvertisingCommon;
        jdict["code"] = (int)code;
        QMSDKManager.Instance.OnSdkCallBack(jdict.ToJsonString(SdkJson.WriteOptions));
    }

    public AdIncommeData OnAdIncomeNotice(AdIncommeData data, string adunitId, QMAdvertising.QMAdvertisingDuty type)
    {
        if (parm_dics is not null)
        {
            var json = SdkJson.ToJson(parm_dics);
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "SetCustomData jsonObject=" + SecretMask.Json(json));
            data.SetCustomData(json);
        }
        return data;
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
            s_instance = null;
    }
}
