/*
 * Drives GameHotfixLoadManager on a test engine loop: the tests lay files in the package or
 * writable folder, start the loader, step frames until it completes or opens a dialog, then check
 * what was loaded, recorded and shown. A HotfixFixture per test records the loader's outside
 * calls. The loader's records are static: NewManager acts as a reload that keeps them, NewProcess
 * as a new start that drops them. RunUntilSettled waits for counts to rise above the last Mark,
 * which Start sets; a retry through a dialog button bypasses Start, so those tests mark again
 * themselves.
 */
using Client;
using Engine;

namespace Client.Tests.Hotfix;

[Collection(HotfixCollection.Name)]
public sealed class HotfixLoaderTests
{
    /// <summary>
    /// Plain text is enough for a module, because the fixture's ModuleLoader hook returns the test
    /// assembly for whatever bytes it gets. A and B must differ, since the tests tell by content
    /// which copy was loaded.
    /// </summary>
    private static readonly byte[] s_moduleA = "module A code"u8.ToArray();
    private static readonly byte[] s_moduleB = "module B code, newer"u8.ToArray();

    [Fact]
    public void PackageOnlyLoadsTheModuleOnceAndReachesGlobal()
    {
        using var f = new HotfixFixture();
        // The fixture's settings have an empty signing key and no manifest is written, so a
        // package copy loads with neither signature nor manifest entry.
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(1, f.Completed);
        Assert.Equal(1, f.GlobalRequests);
        Assert.Equal(s_moduleA, Assert.Single(f.LoadedModules));
        // GameAss holds the assembly that the ModuleLoader hook returned, not one built from the
        // module's bytes.
        Assert.Same(typeof(HotfixFixture).Assembly, GameHotfixLoadManager.GameAss);
        // Module bytes are dropped once "Global" is asked for.
        Assert.Empty(GameHotfixLoadManager.AssetDatas);
    }

    [Fact]
    public void WritableCopyVerifiedByTheManifestOverridesThePackage()
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleB);
        f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleB));
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(s_moduleB, Assert.Single(f.LoadedModules));
    }

    [Theory]
    [InlineData("unlisted")]
    [InlineData("other digest")]
    [InlineData("no manifest")]
    public void WritableCopyTheUpdateDidNotVerifyIsRefused(string case_)
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        // The writable copy is B in all three cases; only the manifest differs. It lists another
        // file, lists A's digest under this name, or, when neither branch below runs, does not
        // exist.
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleB);
        if (case_ == "unlisted")
            f.WriteInstalledManifest(("Hotfix/Other.dll.bytes", s_moduleB));
        else if (case_ == "other digest")
            f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleA), (HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension, s_moduleA));
        f.Start();
        Assert.True(f.RunUntilSettled());
        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal(GameHotfixLoadManager.VerifyFailedLabel, dialog.Message);
        // The package still holds a loadable A, yet it is no fallback: a refused writable copy
        // stops the start.
        Assert.Empty(f.LoadedModules);
        Assert.Equal(0, f.Completed);
        // Nothing is recorded for the refused module, and the later start in this same process
        // loads B without asking for a restart.
        Assert.False(GameHotfixLoadManager.RecordedMD5.ContainsKey(GameHotfixLoadManager.MainModuleName));
        // A copy the manifest disowns is gone, and the manifest no longer vouches for it, so the update fetches it
        // again. Without a manifest nothing says the copy is wrong: it stays, and the update installs the manifest.
        Assert.Equal(case_ == "no manifest", File.Exists(Path.Combine(f.WritableRoot, HotfixFixture.ModuleFile)));
        if (case_ == "other digest")
        {
            // The module and its signature are fetched again together.
            var manifest = File.ReadAllText(Path.Combine(f.WritableRoot, Quillmoor.AppUpdaterLib.Runtime.AssetsFileSystem.OndrelResManifestName));
            // The entry keeps its path and its size of 13 but loses its digest, so no file on disk
            // can match it until the update has written a new entry.
            Assert.Contains("\"resource/" + HotfixFixture.ModuleFile + "#" + s_moduleA.Length + "#\"", manifest);
            Assert.Contains("\"resource/" + HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension + "#" + s_moduleA.Length + "#\"", manifest);
        }
        // The first button of this dialog reloads, whereas the first button of the load-failure
        // dialog retries.
        dialog.Callbacks[0]!();
        Assert.Equal(1, f.Reloads);

        // The reload's update installs a good copy: the game starts.
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleB);
        f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleB));
        // A new manager without a new process: the static records survive, as they do after a real
        // reload.
        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        // The list was not cleared, so the single dialog is the earlier refusal and the second
        // start added none.
        Assert.Single(f.Dialogs);
        Assert.Equal(1, f.Completed);
        Assert.Equal(s_moduleB, Assert.Single(f.LoadedModules));
    }

    /// <summary>
    /// The columns are the recorded version, the version signed on the offered module, the update's
    /// revision (0 for none) and the outcome. An equal version passes, so an installed module can
    /// start again. With 3 recorded and 2 offered, the load is refused when the update has no
    /// revision or stands at 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, true)]
    [InlineData(2, 2, 0, true)]
    [InlineData(2, 3, 0, true)]
    [InlineData(3, 2, 0, false)]
    [InlineData(3, 2, 3, false)]
    // The update went back to revision 2 on purpose (the installed files did not verify): its module loads.
    [InlineData(3, 2, 2, true)]
    public void SignedModuleOlderThanTheInstalledOneIsRefused(int installed, int signed, int updateRevision, bool accepted)
    {
        using var f = new HotfixFixture();
        var (publicPem, privatePem) = HotfixFixture.NewSigningKey();
        // Replaces the keyless settings from the fixture's constructor; from here on a module
        // needs a valid signature.
        GameCoreUtils.InitGameData(HotfixFixture.Settings(publicKey: publicPem));
        if (installed > 0)
            ModuleIntegrity.RecordInstalledVersion(GameHotfixLoadManager.MainModuleName, installed);
        if (updateRevision > 0)
            Quillmoor.AppUpdaterLib.Runtime.Managers.AppVersionManager.MakeCurrentAppInfo(new() { version = "1.0." + updateRevision });
        // An older module whose signature and manifest entry are both valid.
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleB);
        f.WriteWritable(HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension, ModuleIntegrity.Sign(s_moduleB, signed, privatePem));
        // Only the module is listed, not its signature file, and the accepted cases still load.
        f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleB));
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(accepted ? 1 : 0, f.Completed);
        Assert.Equal(accepted ? 0 : 1, f.Dialogs.Count);
        // Acceptance also moves the record down: in the 3, 2, 2 case it drops from 3 to 2. A
        // refusal leaves it at the installed version.
        Assert.Equal(accepted ? signed : installed, ModuleIntegrity.InstalledVersion(GameHotfixLoadManager.MainModuleName));
        // A refused one stays installed: it is what the update verified, and fetching it again would only repeat the refusal.
        Assert.True(File.Exists(Path.Combine(f.WritableRoot, HotfixFixture.ModuleFile)));
    }

    // The servers publish an older, validly signed module as a new revision, or the installed copy is damaged: the
    // client starts on the module it accepted last. Only the damaged copy is withdrawn for the update to fetch again.
    [Theory]
    [InlineData("older signed")]
    [InlineData("damaged")]
    public void RefusedReplacementStartsOnTheModuleAcceptedLast(string replacement)
    {
        using var f = new HotfixFixture();
        var (publicPem, privatePem) = HotfixFixture.NewSigningKey();
        GameCoreUtils.InitGameData(HotfixFixture.Settings(publicKey: publicPem));
        var manifestPath = Path.Combine(f.WritableRoot, Quillmoor.AppUpdaterLib.Runtime.AssetsFileSystem.OndrelResManifestName);
        var signatureFile = HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension;
        // Revision 1.0.2 goes with the module signed as version 2, so the first start accepts B
        // and records 2.
        Quillmoor.AppUpdaterLib.Runtime.Managers.AppVersionManager.MakeCurrentAppInfo(new() { version = "1.0.2" });
        var signedB = ModuleIntegrity.Sign(s_moduleB, 2, privatePem);
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleB);
        f.WriteWritable(signatureFile, signedB);
        f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleB), (signatureFile, signedB));
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(1, f.Completed);

        // The next update replaces the installed module in place.
        Quillmoor.AppUpdaterLib.Runtime.Managers.AppVersionManager.MakeCurrentAppInfo(new() { version = "1.0.3", ondrelDataResVersion = "r3" });
        if (replacement == "older signed")
        {
            // Version 1 is below the recorded 2 while the update stands at revision 3, so this
            // does not count as a deliberate step back.
            var signedA = ModuleIntegrity.Sign(s_moduleA, 1, privatePem);
            f.WriteWritable(HotfixFixture.ModuleFile, s_moduleA);
            f.WriteWritable(signatureFile, signedA);
            f.WriteInstalledManifest((HotfixFixture.ModuleFile, s_moduleA), (signatureFile, signedA));
        }
        else
        {
            // Only the module's bytes change. The manifest and the signature file still describe
            // B, so neither the digest nor the signature fits.
            f.WriteWritable(HotfixFixture.ModuleFile, s_moduleA);
        }
        // Read before the second start, because the loader itself rewrites the manifest when it
        // withdraws a damaged copy.
        var manifestBefore = File.ReadAllText(manifestPath);
        // The package folder holds no module and the installed file now contains A, so B can only
        // come from a copy that the first run kept.
        f.NewProcess();
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(2, f.Completed);
        // The fixture's list spans both starts, so the last entry is the one loaded by the second.
        Assert.Equal(s_moduleB, f.LoadedModules[^1]);
        Assert.Equal(2, ModuleIntegrity.InstalledVersion(GameHotfixLoadManager.MainModuleName));
        var installed = Path.Combine(f.WritableRoot, HotfixFixture.ModuleFile);
        if (replacement == "older signed")
        {
            // What the update verified stays, so the next update does not download the same refused module again;
            // the revision is no longer one to defend against a server that goes back.
            Assert.Equal(s_moduleA, File.ReadAllBytes(installed));
            Assert.Equal(manifestBefore, File.ReadAllText(manifestPath));
            Assert.Equal(string.Empty, Quillmoor.AppUpdaterLib.Runtime.Managers.AppVersionManager.LoadLocalAppInfo()!.ondrelDataResVersion);
        }
        else
        {
            Assert.False(File.Exists(installed));
            Assert.NotEqual(manifestBefore, File.ReadAllText(manifestPath));
        }
    }

    [Fact]
    public void EncipheredModuleIsDecipheredBeforeLoadingAndItsStoredBytesAreRecorded()
    {
        using var f = new HotfixFixture();
        var stored = GameCoreUtils.Encrypt(s_moduleA);
        f.WritePackage(HotfixFixture.ModuleFile, stored);
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(s_moduleA, Assert.Single(f.LoadedModules));
        // The digest is taken over the enciphered bytes, so it matches the file as stored and not
        // the plain bytes that ModuleLoader received.
        Assert.Equal(GameCoreUtils.ComputeHash(stored, false), GameHotfixLoadManager.RecordedMD5[GameHotfixLoadManager.MainModuleName]);
    }

    [Fact]
    public void ModuleThatFailsToDecipherShowsTheFailureDialogAndIsNotRecorded()
    {
        using var f = new HotfixFixture();
        // The order matters: the module is enciphered under other fragments, then the normal
        // settings return, so the loader meets a well-formed file that its own keys cannot open.
        GameCoreUtils.InitGameData(HotfixFixture.Settings(fragment0: "Other01"));
        var stored = GameCoreUtils.Encrypt(s_moduleA);
        GameCoreUtils.InitGameData(HotfixFixture.Settings());
        f.WritePackage(HotfixFixture.ModuleFile, stored);
        f.Start();
        Assert.True(f.RunUntilSettled());
        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal(GameHotfixLoadManager.LoadFailedLabel, dialog.Message);
        Assert.False(GameHotfixLoadManager.RecordedMD5.ContainsKey(GameHotfixLoadManager.MainModuleName));

        // A repaired copy is then accepted on retry: nothing of the failed one was kept.
        f.WritePackage(HotfixFixture.ModuleFile, GameCoreUtils.Encrypt(s_moduleA));
        f.Dialogs.Clear();
        // The list is cleared before marking. Marking first would store a count of 1, and a new
        // dialog, bringing the cleared list back to 1, would not end the wait.
        f.Mark();
        // Retry runs on the same manager, without a reload, and has to read the file again to see
        // the repaired copy.
        dialog.Callbacks[0]!();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(1, f.Completed);
    }

    [Fact]
    public void MissingModuleShowsRetryOrReloadInsteadOfWaiting()
    {
        using var f = new HotfixFixture();
        f.Start();
        Assert.True(f.RunUntilSettled());
        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal(GameHotfixLoadManager.LoadFailedLabel, dialog.Message);
        // The order of the labels fixes the callback indexes used below: 0 retries, 1 reloads.
        Assert.Equal([GameHotfixLoadManager.RetryLabel, GameHotfixLoadManager.ReloadLabel], dialog.Buttons);
        Assert.Equal(0, f.Completed);

        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.Dialogs.Clear();
        f.Mark();
        dialog.Callbacks[0]!();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(1, f.Completed);

        f.Dialogs.Add(dialog);
        dialog.Callbacks[1]!();
        // The fixture's Reloader hook only counts, so no reload really happens and the manager
        // stays as it is.
        Assert.Equal(1, f.Reloads);
    }

    [Fact]
    public void ReloadWithTheSameModuleGoesOnAndAChangedOneAsksForARestart()
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(1, f.Completed);

        // Stands for a reload: the old "AppStart" is destroyed while the static record of the
        // loaded module stays.
        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(2, f.Completed);
        // Two completions but one load: an unchanged module is recognised and not handed to
        // ModuleLoader a second time.
        Assert.Single(f.LoadedModules);

        var restarts = 0;
        // The override counts the call and returns true, since the incremented count is above
        // zero; no real relaunch takes place.
        GameMainUtils.RelaunchOverride = () => ++restarts > 0;
        // The file changes while A is already loaded in this process, so the next start finds a
        // digest other than the recorded one.
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleB);
        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal(GameHotfixLoadManager.NeedRestartLabel, dialog.Message);
        Assert.Equal([GameHotfixLoadManager.DetermineLabel], dialog.Buttons);
        Assert.Equal(2, f.Completed);
        // B is not loaded beside A; the start stops at the dialog, and only its button leads on,
        // to a restart.
        Assert.Single(f.LoadedModules);
        dialog.Callbacks[0]!();
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void SignatureIsRequiredOnceASigningKeyIsSet()
    {
        using var f = new HotfixFixture();
        var (publicPem, privatePem) = HotfixFixture.NewSigningKey();
        var (_, otherPrivate) = HotfixFixture.NewSigningKey();
        GameCoreUtils.InitGameData(HotfixFixture.Settings(publicKey: publicPem));
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        // The bytes and version are properly signed, only under another key, so the refusal can
        // come from nothing but the key.
        f.WritePackage(HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension, ModuleIntegrity.Sign(s_moduleA, 1, otherPrivate));
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(GameHotfixLoadManager.VerifyFailedLabel, Assert.Single(f.Dialogs).Message);
        Assert.Empty(f.LoadedModules);

        // A missing signature must be refused just like a wrong one; otherwise deleting the file
        // would switch the check off.
        File.Delete(Path.Combine(f.PackageRoot, HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension));
        f.Dialogs.Clear();
        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(GameHotfixLoadManager.VerifyFailedLabel, Assert.Single(f.Dialogs).Message);

        // With the matching key the same module loads, which shows that the two refusals left
        // nothing behind that blocks it.
        f.WritePackage(HotfixFixture.ModuleFile + ModuleIntegrity.SignatureExtension, ModuleIntegrity.Sign(s_moduleA, 1, privatePem));
        f.Dialogs.Clear();
        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(s_moduleA, Assert.Single(f.LoadedModules));
    }

    [Fact]
    public void MetadataModulesAreRegisteredOnceWithAFrameYieldPastTheLimit()
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        // One module is 1,572,864 bytes, below the limit of 0x1FFFFF (2,097,151); two make
        // 3,145,728 and exceed it. A smaller size would never reach the yield.
        var size = 1536 * 1024;
        f.WritePackage("Hotfix/MetaA.dll.bytes", new byte[size]);
        f.WritePackage("Hotfix/MetaB.dll.bytes", new byte[size]);
        GameAOTAssemblies.AOTMetaAssemblyNames.AddRange(["MetaA.dll", "MetaB.dll"]);
        var registered = new List<(string Name, long Frame)>();
        // Records the frame of each call and returns 0 for success; the contents are not read, so
        // zero-filled arrays will do.
        GameHotfixLoadManager.MetadataRegistrar = (name, bytes) =>
        {
            registered.Add((name, Time.FrameCount));
            return 0;
        };
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Empty(f.Dialogs);
        Assert.Equal(["MetaA.dll", "MetaB.dll"], registered.Select(r => r.Name));
        // The second pushes the total over 0x1FFFFF: a frame passes before the batch ends, not between the two.
        Assert.Equal(registered[0].Frame, registered[1].Frame);
        Assert.Equal(new[] { "MetaA.dll", "MetaB.dll" }, GameHotfixLoadManager.LoadedAOT.Order());

        f.NewManager();
        f.Start();
        Assert.True(f.RunUntilSettled());
        // LoadedAOT outlives the reload, so the second start completes without registering either
        // module again.
        Assert.Equal(2, registered.Count);
        Assert.Equal(2, f.Completed);
    }

    [Fact]
    public void FailedMetadataRegistrationStopsWithADialog()
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.WritePackage("Hotfix/MetaA.dll.bytes", [1, 2, 3]);
        GameAOTAssemblies.AOTMetaAssemblyNames.Add("MetaA.dll");
        // Any module gets a non-zero result, which counts as failure. The main module is in order,
        // so the registration alone stops the start.
        GameHotfixLoadManager.MetadataRegistrar = (_, _) => -3;
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(GameHotfixLoadManager.LoadFailedLabel, Assert.Single(f.Dialogs).Message);
        Assert.Equal(0, f.Completed);
        // A failed module must stay out of LoadedAOT, or a later start would skip it as already
        // registered.
        Assert.Empty(GameHotfixLoadManager.LoadedAOT);
    }

    [Fact]
    public void EmptyBatchCompletesAtOnce()
    {
        using var f = new HotfixFixture();
        var done = 0;
        f.Manager.DownLoadAssets([], () => done++);
        // The callback has run before DownLoadAssets returns: no frame is stepped here, so a
        // completion put off to the next frame would fail.
        Assert.Equal(1, done);
    }

    [Fact]
    public void PathsFollowTheWritableRootThenThePackage()
    {
        using var f = new HotfixFixture();
        // No module has been written to either folder, so the package path is the answer even when
        // no file stands behind it.
        var package = f.Manager.GetHotfixAssetPath(GameHotfixLoadManager.MainModuleName, out var inPackage);
        Assert.True(inPackage);
        Assert.StartsWith("file://", package, StringComparison.Ordinal);
        Assert.EndsWith("/Hotfix/Quillmoor.Hotfix.dll.bytes", package, StringComparison.Ordinal);
        // The name is used as given: no module extension is added, unlike in the path above.
        Assert.EndsWith("/Hotfix/Meta", f.Manager.GetWebRequestPath("Meta"), StringComparison.Ordinal);
        f.WriteWritable(HotfixFixture.ModuleFile, s_moduleA);
        var writable = f.Manager.GetHotfixAssetPath(GameHotfixLoadManager.MainModuleName, out inPackage);
        Assert.False(inPackage);
        Assert.Equal(Path.GetFullPath(Path.Combine(f.WritableRoot, HotfixFixture.ModuleFile)), Path.GetFullPath(writable));
    }

    [Fact]
    public void GlobalWaitsForAnAccountSwitchAndSkipsWhenAReloadIsPending()
    {
        using var f = new HotfixFixture();
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        var switching = true;
        var reloadPending = false;
        // The hooks capture the local variables, so changing those later changes what the loader
        // sees on its next check.
        GameHotfixLoadManager.IsSwitchingAccounts = () => switching;
        GameHotfixLoadManager.IsNeedReloadBySwitchAccounts = () => reloadPending;
        f.Start();
        // RunUntilSettled does not fit here: a waiting loader neither completes nor opens a
        // dialog, so it would use up its whole time. This loop stops at the module load, and the
        // sleep gives the package read on its worker time to finish.
        for (var i = 0; i < 200 && f.LoadedModules.Count == 0; i++)
        {
            f.Frame();
            Thread.Sleep(1);
        }
        // Extra frames give a loader that ignores the switch the chance to ask for the scene too
        // early.
        for (var i = 0; i < 5; i++)
            f.Frame();
        Assert.Single(f.LoadedModules);
        Assert.Equal(0, f.GlobalRequests);
        // Both values change between two frames, so the loader sees the switch end with the reload
        // already pending.
        reloadPending = true;
        switching = false;
        for (var i = 0; i < 5; i++)
            f.Frame();
        Assert.Equal(0, f.GlobalRequests);
        // The loader gives up silently: the pending reload will start over, so neither completion
        // nor a failure dialog may appear.
        Assert.Equal(0, f.Completed);
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void GlobalSceneThatDoesNotLoadShowsTheFailureDialog()
    {
        // The flag makes the fixture's hook request a scene that does not exist. The module itself
        // loads, so the failure comes only from the last step, and completion must still not be
        // reported.
        using var f = new HotfixFixture { GlobalSceneMissing = true };
        f.WritePackage(HotfixFixture.ModuleFile, s_moduleA);
        f.Start();
        Assert.True(f.RunUntilSettled());
        Assert.Equal(GameHotfixLoadManager.LoadFailedLabel, Assert.Single(f.Dialogs).Message);
        Assert.Equal(0, f.Completed);
    }
}
