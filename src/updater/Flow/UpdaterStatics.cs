using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;
using Quillmoor.Core.FSM;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The updater's process-wide state in one place, so a test or a probe run starts from a clean process.</summary>
internal static class UpdaterStatics
{
    public static void ResetForTests()
    {
        AppUpdaterManager.ResetForTests();
        AppVersionManager.ResetForTests();
        AppUpdaterConfigManager.ResetForTests();
        AppUpdaterHints.ResetForTests();
        AssetsFileSystem.ResetForTests();
        AppUpdaterFsmOwner.ResetForTests();
        VersionManifestParser.ResetForTests();
        FSMStatesFactory<AppUpdaterFsmOwner>.Clear();
        Quillmoor.ServiceLocation.Runtime.ServiceLocator.SetLocatorProvider(null);
    }
}
