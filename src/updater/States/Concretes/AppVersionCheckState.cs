using System.Globalization;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>
/// Checks the version answer: maintenance, forced app update, the resource versions; then fixes the target
/// version and plans one resource round per manifest that changed, engine resources first.
/// </summary>
public sealed class AppVersionCheckState : BaseAppUpdaterFunctionalState
{
    /// <summary>The version grammar allows four digits a part, so a longer revision would break every later start.</summary>
    private const int MaxRevisionDigits = 4;

    private InnerState mState;

    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        base.Enter(entity, args);
        mState = InnerState.CheckMaintence;
    }

    protected internal override int Step => (int)mState;

    public override void Execute(AppUpdaterFsmOwner entity)
    {
        switch (mState)
        {
            case InnerState.CheckMaintence:
                CheckMaintenance(entity);
                break;
            case InnerState.CheckAppForceUpdate:
                CheckForceUpdate(entity);
                break;
            case InnerState.CheckResUpdate:
                CheckResUpdate(entity);
                break;
            case InnerState.CheckResVersionUpdateFailure:
                entity.ChangeState<AppUpdateFailureState>();
                break;
        }
    }

    private void CheckMaintenance(AppUpdaterFsmOwner entity)
    {
        Logger?.Info("Start check maintence !");
        mState = InnerState.CheckingMaintence;
        var answer = entity.Context.GetVersionResponseInfo!;
        if (answer.maintenance)
        {
            Logger?.Info("The server is in maintence .");
            entity.OnMaintenanceCallBack(answer.maintenanceInfo);
            return;
        }
        Logger?.Info("The server is not in maintence , enter to check app forece upadte .");
        mState = InnerState.CheckAppForceUpdate;
    }

    private void CheckForceUpdate(AppUpdaterFsmOwner entity)
    {
        Logger?.Info("Start check app force update !");
        mState = InnerState.CheckingAppForceUpdate;
        var answer = entity.Context.GetVersionResponseInfo!;
        if (answer.forceUpdate)
        {
            Logger?.Info(" The current app client is too old , call app update function!");
            entity.OnForceUpdateCallBack(answer.update_info);
            return;
        }
        Logger?.Info("Enter to check resupdate state !");
        mState = InnerState.CheckResUpdate;
    }

    private void CheckResUpdate(AppUpdaterFsmOwner entity)
    {
        Logger?.Info("Start to check update resource !");
        mState = InnerState.CheckResUpdateing;
        var context = entity.Context;
        var detail = context.GetVersionResponseInfo!.update_detail;
        if (!Validate(entity, detail, out var revision))
        {
            mState = InnerState.CheckResVersionUpdateFailure;
            return;
        }
        var appInfo = AppVersionManager.AppInfo!;
        context.OriginResVersionNum = new Version(appInfo.version).Patch ?? string.Empty;
        context.ResUpdateTarget.TargetResVersionNum = detail!.ResVersionNum ?? string.Empty;
        PlanRounds(entity, detail);
        StartRounds(entity, detail, revision);
        mState = InnerState.VersionCheckCompleted;
    }

    private bool Validate(AppUpdaterFsmOwner entity, Protocols.ResUpdateDetail? detail, out int revision)
    {
        revision = 0;
        var context = entity.Context;
        if (string.IsNullOrEmpty(detail?.DataVersion))
        {
            context.ErrorType = AppUpdaterErrorType.RequestDataResVersionFailure;
            Logger?.Error("DataVersion is null!");
            return false;
        }
        Logger?.InfoFormat("EnableTableDataUpdate : {0}.", AppUpdaterHints.Instance.EnableTableDataUpdate);
        int local;
        try
        {
            revision = ParseRevision(detail.ResVersionNum);
            local = new Version(AppVersionManager.AppInfo!.version).PatchNum;
        }
        catch (Exception e) when (e is FormatException or OverflowException or Exceptions.InvalidVersionStringException)
        {
            Logger?.Error("Error msg : " + e.Message + " , \n  stackTrace : \n " + e.StackTrace);
            context.ErrorType = AppUpdaterErrorType.RequestAppRevisionNumFailure;
            return false;
        }
        if (revision < local && !AppVersionManager.VerifyInstalledFiles())
        {
            // The recorded revision's files do not verify (a refused module was withdrawn, or a copy is damaged): it
            // is not an install to defend, and refusing would leave the client stuck after the server rolled that
            // revision back.
            Logger?.WarnFormat("revision : {0} , local revision : {1} is not verified , going back to the server's revision .", revision, local);
            return true;
        }
        if (revision < local)
        {
            Logger?.ErrorFormat("revision : {0} , local revision : {1} .", revision, local);
            context.ErrorType = AppUpdaterErrorType.RequestAppRevisionNumIsSmallToLocal;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The revision as one to four decimal digits, leading zeros allowed ("007" is 7). It is stored as sent, as the
    /// patch part of the app version, so a sign, a blank or a fifth digit would be refused at every later start.
    /// </summary>
    internal static int ParseRevision(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxRevisionDigits || !text.All(char.IsAsciiDigit))
            throw new FormatException("The revision \"" + text + "\" is not one to " + MaxRevisionDigits + " decimal digits.");
        return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private void PlanRounds(AppUpdaterFsmOwner entity, Protocols.ResUpdateDetail detail)
    {
        var hints = AppUpdaterHints.Instance;
        var appInfo = AppVersionManager.AppInfo!;
        var descs = new List<VersionDesc>();
        if (hints.EnableOndrelResUpdate && !string.Equals(appInfo.ondrelDataResVersion, detail.ResVersion, StringComparison.Ordinal))
        {
            descs.Add(new VersionDesc { Type = UpdateResourceType.NormalResource, RemoteMd5 = detail.ResVersion, LocalMd5 = appInfo.ondrelDataResVersion });
        }
        if (hints.EnableTableDataUpdate)
        {
            if (hints.EnableTableLanDataFliterUpdate && entity.LanDataTableUpdateRuleFilter is null)
                entity.BindLanDataTableUpdateRuleFilter(BuiltinLanguageFilter(entity));
            // With the language filter on, the table data is compared in every run, even at an unchanged version.
            if (!string.Equals(appInfo.dataResVersion, detail.DataVersion, StringComparison.Ordinal) || hints.EnableTableLanDataFliterUpdate)
                descs.Add(new VersionDesc { Type = UpdateResourceType.TableData, RemoteMd5 = detail.DataVersion, LocalMd5 = appInfo.dataResVersion });
        }
        if (descs.Count > 0)
        {
            Logger?.InfoFormat("Update round :  {0} .", descs.Count);
            entity.Context.ResUpdateTarget.VersionDescs = descs.ToArray();
        }
    }

    private void StartRounds(AppUpdaterFsmOwner entity, Protocols.ResUpdateDetail detail, int revision)
    {
        var context = entity.Context;
        var appInfo = AppVersionManager.AppInfo!;
        var current = new Version(appInfo.version);
        var target = new AppInfoManifest
        {
            version = current.Major + "." + current.Minor + "." + revision.ToString(CultureInfo.InvariantCulture),
            dataResVersion = detail.DataVersion,
            ondrelDataResVersion = detail.ResVersion,
            TargetPlatform = Utility.CurrentPlatform,
        };
        Logger?.Debug("Target app info : \n" + AppVersionManager.ToJson(target));
        AppVersionManager.SetTargetVersion(target);
        entity.OnnTargetVersionObtainCallback(target.version);

        if (AppUpdaterHints.Instance.EnableResIncrementalUpdate)
        {
            context.ResUpdateConfig.Mode = ResSyncMode.LOCAL;
            context.ResUpdateConfig.LocalModeFilter = entity.LocalModeUpdateRuleFilter;
        }
        else
        {
            context.ResUpdateConfig.Mode = ResSyncMode.FULL;
        }

        if (context.ResUpdateTarget.VersionDescs.Length > 0)
        {
            entity.HandleMessage(AppUpdaterInnerEventType.StartPerformResUpdateOperation);
        }
        else
        {
            Logger?.Info("The game resource is not change , enter game direct!");
            context.SaveAppRevision();
            entity.ChangeState<AppUpdateCompletedState>();
        }
    }

    /// <summary>
    /// Leaves out table data of the languages not listed: a name under the root folder is kept only when it lies
    /// under root/F for a listed folder F. It keeps the folder list object, so later changes to its content count.
    /// </summary>
    private static AppUpdaterFileUpdateRuleFilter BuiltinLanguageFilter(AppUpdaterFsmOwner entity)
    {
        var folders = entity.CalcDiffLanConfigFolderNameList;
        var root = entity.CalcDiffLanConfigRootFolderName;
        return (ref string name) =>
        {
            if (!AppUpdaterHints.Instance.EnableTableLanDataFliterUpdate || folders.Count == 0 || !name.StartsWith(root, StringComparison.Ordinal))
                return false;
            foreach (var folder in folders)
            {
                if (name.StartsWith(root + "/" + folder, StringComparison.Ordinal))
                    return false;
            }
            return true;
        };
    }

    public enum InnerState
    {
        Idle = 0,
        CheckMaintence = 1,
        CheckingMaintence = 2,
        CheckAppForceUpdate = 3,
        CheckingAppForceUpdate = 4,
        CheckResUpdate = 5,
        CheckResVersionUpdateFailure = 6,
        CheckResUpdateing = 7,
        VersionCheckCompleted = 8,
    }
}
