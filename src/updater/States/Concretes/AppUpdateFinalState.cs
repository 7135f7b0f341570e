/*
 * Ends a successful run by comparing the package's manifest with the installed one and telling the
 * owner that the update is complete. Enter either reports at once, when no map is wanted or no
 * installed manifest exists, or obtains the package manifest from the context or by loading it and
 * passes it to BuildPathMap. A failure there only raises a flag, and Execute then changes to the
 * failure state.
 */
using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>
/// Builds the bundle path map from the package and installed manifests, then reports completion; an installed
/// manifest that cannot be read ends the run in the failure state instead.
/// </summary>
public sealed class AppUpdateFinalState : BaseAppUpdaterFunctionalState
{
    private VersionManifest? mCurLocalManifest;
    private VersionManifest? mCurInPackManifest;
    private bool mFailed;

    protected internal override int Step => mFailed ? 1 : 0;

    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        base.Enter(entity, args);
        mFailed = false;
        if (!AppUpdaterHints.Instance.EnableCacheUpdatePathMap)
        {
            ReportCompletion(entity);
            return;
        }
        var name = AssetsFileSystem.OndrelResManifestName;
        if (!AppVersionManager.IsLocalResManifestExist(name))
        {
            ReportCompletion(entity);
            return;
        }
        // The context holds this manifest when AppUpdateGetWaymarkConfigState copied and parsed it
        // in the same run; using it saves a second load.
        if (entity.Context.CurInPackManifest is { } packed)
        {
            BuildPathMap(entity, packed);
            return;
        }
        // The load may finish after the run or the state has changed, so the callback compares
        // this number before it touches anything.
        var run = entity.RunId;
        entity.Request.Load(entity.Context.GetStreamingAssetsPath(name), bytes =>
        {
            if (run != entity.RunId || !IsCurrent)
                return;
            VersionManifest inPack;
            try
            {
                inPack = bytes is { Length: > 0 } ? VersionManifestParser.Parse(Encoding.UTF8.GetString(bytes)) : new VersionManifest();
            }
            catch (FormatException e)
            {
                Logger?.Error("Parse builtin manifest failure : " + e.Message);
                inPack = new VersionManifest();
            }
            // Without a package manifest every installed file counts as differing from the package.
            BuildPathMap(entity, inPack);
        });
    }

    private void BuildPathMap(AppUpdaterFsmOwner entity, VersionManifest inPack)
    {
        mCurInPackManifest = inPack;
        try
        {
            mCurLocalManifest = AppVersionManager.LoadLocalResManifest(AssetsFileSystem.OndrelResManifestName);
            if (mCurLocalManifest is not null)
                mCurInPackManifest.CalculateInPackToLocalUpdateDifference(mCurLocalManifest);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.DecoderFallbackException)
        {
            // Without the map the bundles the update installed would load from the package: the run did not succeed.
            Logger?.Error("Build update path map failure : " + e.Message);
            entity.Context.ErrorType = AppUpdaterErrorType.ParseLocalResManifestFailure;
            mFailed = true;
        }
        // Completion is withheld on failure, but the cleanup below runs in both cases.
        if (!mFailed)
            ReportCompletion(entity);
        // The entries are gathered before the manifests are cleared, and the manifests are cleared
        // before recycling, so neither still refers to a descriptor that has been handed back.
        var entries = new List<FileDesc>();
        if (mCurLocalManifest is not null)
            entries.AddRange(mCurLocalManifest.Datas);
        entries.AddRange(mCurInPackManifest.Datas);
        mCurLocalManifest?.ClearEntries();
        mCurInPackManifest.ClearEntries();
        VersionManifestParser.Recycle(entries);
        mCurLocalManifest = null;
        mCurInPackManifest = null;
        // The packed manifest has just been emptied, so it must not stay in the context for a
        // later reader.
        entity.Context.CurInPackManifest = null;
    }

    public override void Execute(AppUpdaterFsmOwner entity)
    {
        if (mFailed)
            entity.ChangeState<AppUpdateFailureState>();
    }

    public override void Reset() => mFailed = false;

    private static void ReportCompletion(AppUpdaterFsmOwner entity)
    {
        var info = new AppUpdateCompleteInfo();
        var context = entity.Context;
        // Without an update detail the completion info keeps its default values.
        if (context.GetVersionResponseInfo?.update_detail is { } detail)
        {
            info.ResUpdateExt = detail.Ext ?? string.Empty;
            info.VersionUpdated = !SameNumber(context.ResUpdateTarget.TargetResVersionNum, context.OriginResVersionNum);
        }
        entity.OnCompletedCallback(info);
    }

    // "007" and "7" are the same revision: only a change of the number is an update.
    private static bool SameNumber(string? a, string? b)
    {
        // NumberStyles.None accepts digits only, so null, "-7", "1.2" or a number too large for
        // int falls through to the exact text comparison. There two nulls count as the same
        // revision.
        if (int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var x)
            && int.TryParse(b, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var y))
            return x == y;
        return string.Equals(a, b, StringComparison.Ordinal);
    }
}
