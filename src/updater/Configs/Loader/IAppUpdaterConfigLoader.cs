/*
 * Lets callers get the updater configuration without knowing its source.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Configs.Loader;

public interface IAppUpdaterConfigLoader
{
    AppUpdaterConfig Load();
}
