using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;
using Quillmoor.Core.FSM;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>
/// What the single-thread and multi-thread rounds share: fetch the remote manifest, read the installed one, diff,
/// check the disk, ask the judge, record finished files and save. A round brings one installed manifest up to
/// date; the subclasses only differ in how the files are fetched.
/// </summary>
public abstract class ResUpdateRoundState : BaseAppUpdaterFunctionalState
{
    private const ulong Megabyte = 1024 * 1024;
    private static readonly UTF8Encoding s_strict = new(false, true);
    private static int s_rounds;

    protected InnerState mCurState;
    protected FileServerType mCurFileServerType;
    protected VersionManifest? mCurRemoteManifest;
    protected BaseResManifestParser? mCurManifestParser;
    protected VersionManifest? mLocalManifest;
    protected List<FileDesc>? diff;

    /// <summary>Changes on every reset and exit, so completions of an earlier use of this pooled object are dropped.</summary>
    protected int mRoundId;

    public InnerState CurrentStep => mCurState;

    protected internal override int Step => (int)mCurState;

    public override void Execute(AppUpdaterFsmOwner entity)
    {
        switch (mCurState)
        {
            case InnerState.StartRequestResManifest:
                RequestResManifest(FileServerType.CDN);
                break;
            case InnerState.StartCalculateResDiff:
                ProcessCalculateResDifference();
                break;
            case InnerState.DownloadAndApplyDiff:
                ProcessDownloadAndApplyDiff();
                break;
            case InnerState.ResUpdateCompleted:
                ProcessResUpdateCompleted();
                break;
            case InnerState.ResUpdateFailed:
                entity.ChangeState<AppUpdateFailureState>();
                break;
        }
    }

    public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
    {
        switch ((AppUpdaterInnerEventType)eventArgs.EventType)
        {
            case AppUpdaterInnerEventType.PerformResUpdateOperation:
                Reset();
                mCurState = InnerState.StartRequestResManifest;
                return true;
            case AppUpdaterInnerEventType.OnApplicationFocus:
                var hasFocus = eventArgs is RoutedEventArgs<bool> focus && focus.arg;
                if (!hasFocus && mLocalManifest is not null)
                    SaveCurrentConfig(false);
                return true;
            case AppUpdaterInnerEventType.OnApplicationQuit:
                if (mLocalManifest is not null)
                    SaveCurrentConfig(false);
                return true;
            default:
                return false;
        }
    }

    public override void Exit(AppUpdaterFsmOwner entity)
    {
        base.Exit(entity);
        entity.Context.ProgressData.CurrentDownloadingFileSize = 0;
        // Files still in flight belong to a round that is over: stop them, so they neither report into the next
        // round nor keep entries that go back to the pool below.
        CancelDownloads();
        mRoundId = Interlocked.Increment(ref s_rounds);
        Recycle();
    }

    public override void Reset()
    {
        mCurState = InnerState.Idle;
        mCurFileServerType = FileServerType.CDN;
        mCurRemoteManifest = null;
        mCurManifestParser = null;
        mRoundId = Interlocked.Increment(ref s_rounds);
        ResetDownloads();
    }

    /// <summary>
    /// Wraps a completion so that it runs only while this round, in this use, is current; download services call
    /// it from their own routines, so an exception in it ends the run instead of vanishing there.
    /// </summary>
    protected Action<T> ForThisRound<T>(Action<T> handler)
    {
        var round = mRoundId;
        var owner = Owner;
        return value =>
        {
            if (round == mRoundId && IsCurrent)
                owner.Guarded(() => handler(value));
        };
    }

    protected Action ForThisRound(Action handler)
    {
        var round = mRoundId;
        var owner = Owner;
        return () =>
        {
            if (round == mRoundId && IsCurrent)
                owner.Guarded(handler);
        };
    }

    protected void RequestResManifest(FileServerType fileServerType)
    {
        mCurFileServerType = fileServerType;
        var url = Context.GetCurrentVerisonFileUrl(fileServerType);
        Logger?.Info("Start request remote resource manifest " + url + " .");
        mCurState = InnerState.RequestingManifest;
        Owner.Request.Load(url, ForThisRound<byte[]?>(OnResponseResManifestCallback));
    }

    protected void OnResponseResManifestCallback(byte[]? bytes)
    {
        if (mCurState != InnerState.RequestingManifest)
            return;
        var desc = Context.GetCurrentVersionDesc();
        if (bytes is { Length: > 0 } && !MatchesName(bytes, desc.RemoteMd5))
        {
            // The manifest is named by its MD5: bytes that do not hash to it are a damaged or stale copy, and the
            // file list it carries must not be trusted.
            Logger?.Error("The remote manifest from " + mCurFileServerType + " does not match its name " + desc.RemoteMd5 + " .");
            bytes = null;
        }
        if (bytes is not { Length: > 0 })
        {
            if (mCurFileServerType == FileServerType.CDN)
            {
                RequestResManifest(FileServerType.OSS);
                return;
            }
            Fail(AppUpdaterErrorType.RequestResManifestFailure);
            return;
        }
        mCurManifestParser = Owner.GetResManifestParserByType(desc.Type);
        Context.ProgressData.CurrentUpdateResourceType = mCurManifestParser.GetUpdateResourceType();
        Logger?.Info("veriosn : " + desc.RemoteMd5 + " , parser : " + mCurManifestParser.GetType().Name + " .");
        try
        {
            mCurRemoteManifest = mCurManifestParser.Parse(s_strict.GetString(bytes).TrimStart('\uFEFF'));
            mCurState = InnerState.StartCalculateResDiff;
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Logger?.Error("Error stackTrace : " + e.StackTrace + " (" + e.Message + ")");
            Fail(AppUpdaterErrorType.ParseRemoteResManifestFailure);
        }
    }

    protected void ProcessCalculateResDifference()
    {
        Logger?.Debug("Start calculate resource difference !");
        mCurState = InnerState.CalculatingResDiff;
        var context = Context;
        var desc = context.GetCurrentVersionDesc();
        var localName = context.GetCurrentLocalVersionFileName();
        try
        {
            var content = AppVersionManager.LoadLocalResManifestContents(localName);
            if (string.IsNullOrEmpty(content))
                throw new FormatException("The installed manifest \"" + localName + "\" is missing or empty.");
            mLocalManifest = mCurManifestParser!.Parse(content);
        }
        catch (Exception e) when (e is FormatException or IOException or DecoderFallbackException)
        {
            Logger?.Error("Error stackTrace : " + e.StackTrace + " (" + e.Message + ")");
            Fail(AppUpdaterErrorType.ParseLocalResManifestFailure);
            return;
        }

        ResSyncMode mode;
        AppUpdaterFileUpdateRuleFilter? filter = null, localFilter = null, languageFilter = null;
        if (desc.Type == UpdateResourceType.TableData)
        {
            Logger?.Debug("Start sync table data!");
            mode = ResSyncMode.FULL;
            languageFilter = Owner.LanDataTableUpdateRuleFilter;
        }
        else
        {
            mode = context.ResUpdateConfig.Mode;
            filter = context.ResUpdateConfig.Filter;
            localFilter = context.ResUpdateConfig.LocalModeFilter;
            Logger?.Debug("Resource Mode : " + mode + " , filter is null : " + (filter is null) + " , local mode filter is null : " + (localFilter is null) + " .");
        }
        try
        {
            diff = mLocalManifest.CalculateDifference(mCurRemoteManifest!, mode, filter, localFilter, languageFilter);
        }
        catch (ArgumentNullException)
        {
            // A partial download without a bound file filter can choose nothing; say so instead of stopping silently.
            Logger?.Error("A partial download needs a file filter ; bind one before starting it.");
            Fail(AppUpdaterErrorType.Unknow);
            return;
        }
        if (diff is not { Count: > 0 })
        {
            Logger?.Info("The current remote manifest file that name is " + localName + " is the same as local .");
            mCurState = InnerState.ResUpdateCompleted;
            return;
        }

        ulong total = 0;
        foreach (var d in diff)
            total += (ulong)Math.Max(0, d.S);
        var progress = context.ProgressData;
        progress.TotalDownloadSize += total;
        progress.TotalDownloadFileCount += (ulong)diff.Count;
        Logger?.InfoFormat("Needed to update {0} files , total size is {1}B .", diff.Count, total);

        context.FetchDeviceStorageInfo();
        if (context.DiskInfo.IsGetReady)
        {
            // The free space must hold the whole set plus the margin (both in the provider's megabytes).
            var needed = (long)((total + Megabyte - 1) / Megabyte) + CommonConst.MIN_DISK_AVAILABLE_SPACE;
            if (context.DiskInfo.AvailableSpace < needed)
            {
                Logger?.Error("The disk has " + context.DiskInfo.AvailableSpace + " MB free , the download needs " + needed + " MB .");
                Fail(AppUpdaterErrorType.DiskIsNotEnoughToDownPatchFiles);
                return;
            }
        }

        var judge = Owner.EnableDownloadJudger;
        if (judge is null)
        {
            ConfirmDownload();
            return;
        }
        judge(total, ForThisRound(() =>
        {
            if (mCurState == InnerState.CalculatingResDiff)
                ConfirmDownload();
        }), ForThisRound(() =>
        {
            if (mCurState == InnerState.CalculatingResDiff)
                GiveupDownload();
        }));
    }

    protected void GiveupDownload() => Fail(AppUpdaterErrorType.UserGiveUpDownload);

    /// <summary>Starts fetching <see cref="diff"/>.</summary>
    protected abstract void ConfirmDownload();

    protected virtual void ProcessDownloadAndApplyDiff() =>
        Context.ProgressData.CurrentDownloadFileTotalTime += Engine.Time.UnscaledDeltaTime;

    /// <summary>Empties what the previous use of this state left in the download service.</summary>
    protected abstract void ResetDownloads();

    /// <summary>Stops the files still in flight.</summary>
    protected abstract void CancelDownloads();

    /// <summary>A file failed: the round ends, and the files finished so far stay recorded.</summary>
    protected void OnFileFailed(FileDesc file)
    {
        Fail(AppUpdaterErrorType.DownloadFileFailure);
        Logger?.Error("Download file that name is \"" + file.N + "\" failure! ");
        SaveCurrentConfig(false);
    }

    /// <summary>Records a finished file in the installed manifest and the progress.</summary>
    protected void RecordFinishedFile(FileDesc file)
    {
        var progress = Context.ProgressData;
        progress.CurrentDownloadSize += (ulong)Math.Max(0, file.S);
        progress.CurrentDownloadFileCount++;
        progress.UpdateProgress();
        mLocalManifest!.UpdateInnerFile(file);
    }

    protected void CompleteRound()
    {
        Logger?.Info("Update manifest that name is " + Context.GetCurrentLocalVersionFileName() + " is success!");
        mCurState = InnerState.ResUpdateCompleted;
    }

    /// <summary>Writes the whole installed manifest back, and with the flag also its version into the app info.</summary>
    protected void SaveCurrentConfig(bool updateVerisonNum)
    {
        if (mLocalManifest is null || mCurManifestParser is null)
            return;
        var context = Context;
        try
        {
            var text = mCurManifestParser.Serialize(mLocalManifest);
            AppVersionManager.SaveToLocalDataResManifest(text, context.GetCurrentLocalVersionFileName());
            if (updateVerisonNum)
                mCurManifestParser.WriteToAppInfo(context.GetCurrentVersionDesc().RemoteMd5, context.ResUpdateTarget.TargetResVersionNum);
        }
        catch (IOException e)
        {
            Logger?.Error("Save manifest failure : " + e.Message);
        }
    }

    protected void ProcessResUpdateCompleted()
    {
        // A round with nothing to fetch never read the installed manifest's parser: take it now.
        mCurManifestParser ??= Owner.GetResManifestParserByType(Context.GetCurrentVersionDesc().Type);
        if (mLocalManifest is null)
        {
            var desc = Context.GetCurrentVersionDesc();
            mCurManifestParser.WriteToAppInfo(desc.RemoteMd5, Context.ResUpdateTarget.TargetResVersionNum);
        }
        else
        {
            SaveCurrentConfig(true);
        }
        Logger?.Info("Update current resource completed , remote manifest name is \"" + Context.GetCurrentLocalVersionFileName() + "\" .");
        Owner.HandleMessage(AppUpdaterInnerEventType.OnCurrentResUpdateCompleted);
    }

    protected void Fail(AppUpdaterErrorType type)
    {
        Context.ErrorType = type;
        mCurState = InnerState.ResUpdateFailed;
    }

    protected void OnResUpdateFailure() => mCurState = InnerState.ResUpdateFailed;

    /// <summary>Gives both manifests' entries back to the pool, each once (a fetched new entry sits in both).</summary>
    protected void Recycle()
    {
        var entries = new List<FileDesc>();
        if (mCurRemoteManifest is not null)
        {
            entries.AddRange(mCurRemoteManifest.Datas);
            mCurRemoteManifest.ClearEntries();
        }
        if (mLocalManifest is not null)
        {
            entries.AddRange(mLocalManifest.Datas);
            mLocalManifest.ClearEntries();
        }
        VersionManifestParser.Recycle(entries);
        mLocalManifest = null;
    }

    private static bool MatchesName(byte[] bytes, string? md5)
    {
        if (string.IsNullOrEmpty(md5))
            return false;
        return string.Equals(Core.Utilities.CryptoUtility.GetHash(bytes, Core.Utilities.HashType.MD5), md5, StringComparison.OrdinalIgnoreCase);
    }

    public enum InnerState
    {
        Idle = 0,
        StartRequestResManifest = 1,
        RequestingManifest = 2,
        RequestManifestCompleted = 3,
        StartCalculateResDiff = 4,
        CalculatingResDiff = 5,
        DownloadAndApplyDiff = 6,
        ResUpdateCompleted = 7,
        ResUpdateFailed = 8,
    }
}
