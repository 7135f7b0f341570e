using System.Collections;
using Corvid.Core;
using Engine;
using PlexwireHelper;

namespace Client;

/// <summary>
/// Sets the protocol toolkit up for the gate and runs the app and resource update for the game entry: publishes
/// the updater's progress every frame, asks the player before a large download on a carrier network and calls
/// the game entry back once the update has succeeded. Both steps run at most once per start-up chain.
/// </summary>
public class GameUpdaterManager : Behaviour
{
    public const string RootName = "AppStart";

    /// <summary>Downloads above this many MB on a carrier network ask the player first.</summary>
    public const float CarrierAskAboveMB = 100f;

    /// <summary>The judge's megabyte: 1,024,000 bytes.</summary>
    public const double BytesPerJudgedMB = 1_024_000d;

    /// <summary>Messages sent in the clear even with AES on (full protocol names).</summary>
    public static readonly IReadOnlySet<string> AesExemptNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "msg.EntryPointRequest", "msg.EntryPointResponse", "msg.Authorize", "msg.Handshake", "msg.HandshakeResp", "msg.PingReq",
        "msg.PingResp", "msg.GetResourceVersionRequest", "msg.GetResourceVersionResponse", "netutils.ErrorResponse", "netutils.NormalAck",
    };

    /// <summary>Messages that would be compressed; none are.</summary>
    public static readonly IReadOnlySet<string> CompressedNames = new HashSet<string>(StringComparer.Ordinal);

    private Action? m_CompleteAction;
    private bool m_DownloadFlag;
    private float m_DownloadSize;
    private float m_DownloadStartTime;

    private bool m_PlexwireReady;
    private bool m_UpdateStarted;
    private Routine? m_Routine;

    /// <summary>True when the device downloads over a carrier data network; the desktop asks its network interfaces.</summary>
    internal static Func<bool> IsCarrierNetwork { get; set; } = CarrierNetwork.IsActive;

    public bool DownloadFlag => m_DownloadFlag;

    public float DownloadSize => m_DownloadSize;

    public bool IsUpdateStarted => m_UpdateStarted;

    /// <summary>The type's full protocol name: every "gen." removed when the name begins with it.</summary>
    public static string GetPortoFullName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.FullName ?? type.Name;
        return name.StartsWith("gen.", StringComparison.Ordinal) ? name.Replace("gen.", string.Empty, StringComparison.Ordinal) : name;
    }

    /// <summary>The protocol set-up before the update: cipher keys, frame processor, parsers, TLV packets, AES and compression rules.</summary>
    public void InitPlexwire()
    {
        if (m_PlexwireReady)
        {
            EngineLog.LogWarning("GameUpdaterManager.InitPlexwire: the protocol set-up already ran in this start-up; ignored.");
            return;
        }
        m_PlexwireReady = true;
        var settings = Params.Instance;
        settings.SecretKey = GameCoreData.QMLPSSKV;
        settings.SecretIV = GameCoreData.QMLPSSKVI;
        AppNetworkMetaConf.Init();
        var client = PlexwireClient.Instance;
        client.Network.SetMsgProcesser(PlexwireMsgProcessor.Instance);
        var util = PlexwireUtil.Instance;
        util.AddFilterAssemblyName("Corvid");
        util.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], GetPortoFullName);
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        client.Init(false, 1);
        if (GameConstants.EnableCrypto)
            util.TurnOnAes(settings.SecretKey, IsAesExempt);
        else
            util.TurnOffAes();
        if (GameConstants.EnableCompress)
            util.TurnOnCompress(CompressType.Gzip, IsCompressExempt);
        else
            util.TurnOffCompress();
        // The toolkit masks "auth", tokens and cookies in these lines.
        client.EnableProtoLog = true;
    }

    /// <summary>The AES filter: true (sent in the clear) exactly for the exempt names.</summary>
    public static bool IsAesExempt(string uri) => AesExemptNames.Contains(uri);

    /// <summary>The compression filter: true (not compressed) for every name outside the empty compress set.</summary>
    public static bool IsCompressExempt(string uri) => !CompressedNames.Contains(uri);

    /// <summary>Starts the update; <paramref name="callback"/> runs once when it has succeeded. Later calls in the same start-up are ignored.</summary>
    public void StartCheckAppUpdate(Action callback)
    {
        if (m_UpdateStarted)
        {
            EngineLog.LogWarning("GameUpdaterManager.StartCheckAppUpdate: the update already started in this start-up; ignored.");
            return;
        }
        m_UpdateStarted = true;
        m_CompleteAction = callback;
        m_Routine = StartRoutine(CheckAppUpdate());
    }

    private IEnumerator CheckAppUpdate()
    {
        yield return WaitForEndOfFrame.Instance;
        var root = SceneObject.Find(RootName) ?? SceneObject;
        var updater = root.GetComponent<SHPAppUpdaterManager>() ?? root.AddComponent<SHPAppUpdaterManager>();
        m_DownloadFlag = false;
        m_DownloadSize = 0;
        m_DownloadStartTime = 0;
        updater.CheckUpdate();
        updater.SetEnableDownloadJudger(DownloadJudger);
        while (true)
        {
            if (updater.IsSucceed())
            {
                TGAUserInitMainUtil.event_inituser_waymark_end();
                if (m_DownloadFlag)
                {
                    TGAUserInitMainUtil.event_inituser_download_time(FloorTwoDecimals(Time.RealtimeSinceStartup - m_DownloadStartTime), m_DownloadSize);
                    m_DownloadFlag = false;
                }
                var complete = m_CompleteAction;
                m_CompleteAction = null;
                m_Routine = null;
                complete?.Invoke();
                yield break;
            }
            MainNotificationCenter.RaiseDownloadProgress(updater.GetAppUpdaterProgressData());
            yield return null;
        }
    }

    /// <summary>The updater's question before it downloads <paramref name="size"/> bytes.</summary>
    public void DownloadJudger(ulong size, Action continueDownload, Action stopDownload)
    {
        ArgumentNullException.ThrowIfNull(continueDownload);
        ArgumentNullException.ThrowIfNull(stopDownload);
        TGAUserInitMainUtil.event_inituser_check_resource();
        var sizeMB = ToJudgedMB(size);
        if (sizeMB >= 1f && !m_DownloadFlag)
        {
            m_DownloadStartTime = (float)Time.RealtimeSinceStartup;
            m_DownloadFlag = true;
        }
        m_DownloadSize += sizeMB;
        if (!NeedsConfirmation(sizeMB, IsCarrierNetwork()))
        {
            continueDownload();
            return;
        }
        var dialog = UpdateDialogs.OpenKeyed("Detect_Version_Label", "Download_Resources_Label", [sizeMB], "Cancel_Label", "Determine_Label");
        if (dialog is null)
        {
            // Without a dialog nobody can answer; stopping is the safe side of a carrier download.
            EngineLog.LogError("GameUpdaterManager: the download question could not be shown; the download is stopped.");
            stopDownload();
            return;
        }
        dialog.SetButtonCallbacks(
            () =>
            {
                stopDownload();
                UpdateDialogs.Quit();
            },
            continueDownload);
    }

    /// <summary>Bytes as the judge's MB: floor(size × 100 / 1,024,000) / 100.</summary>
    public static float ToJudgedMB(ulong size) => (float)(Math.Floor(size * 100d / BytesPerJudgedMB) / 100d);

    /// <summary>Only more than 100 MB on a carrier network asks the player.</summary>
    public static bool NeedsConfirmation(float sizeMB, bool onCarrierNetwork) => onCarrierNetwork && sizeMB > CarrierAskAboveMB;

    internal static float FloorTwoDecimals(double seconds) => (float)(Math.Floor(seconds * 100d) / 100d);

    public void ClearEditorResData()
    {
    }

    protected override void OnDestroy()
    {
        StopRoutine(m_Routine);
        m_Routine = null;
        m_CompleteAction = null;
        PlexwireClient.Instance.Dispose();
    }
}
