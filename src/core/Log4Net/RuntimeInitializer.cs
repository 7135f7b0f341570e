using System.Text;
using Engine;
using Quillmoor.Log4NetForOndrel.Runtime;

namespace Log4Net.Ondrel;

/// <summary>Configures log4net before the first scene loads.</summary>
public static class RuntimeInitializer
{
    /// <summary>
    /// "log4net.xml" in the writable folder, else the built-in resource "log4net", else the built-in console
    /// configuration. A writable-folder file that is not well-formed or names types other than the logging ones
    /// is refused with an error, and the next source is used.
    /// </summary>
    [BeforeFirstScene]
    public static void InitLog4Net()
    {
        var path = Application.PersistentDataPath + "/" + Const.ConfigName + Const.ConfigSuffix;
        if (System.IO.File.Exists(path))
        {
            EngineLog.Log("Use application config from read&write path .");
            var text = System.IO.File.ReadAllText(path, new UTF8Encoding(false, true));
            var refused = Log4NetSetup.CheckWritableConfig(text);
            if (refused is null)
            {
                Log4NetSetup.ConfigureInBackground(text);
                return;
            }
            EngineLog.LogError($"The log configuration \"{path}\" is not used: {refused}.");
        }
        var asset = Resources.Load<TextAsset>(Const.ConfigName);
        string config;
        if (asset.IsAlive())
        {
            config = asset.Text;
            Resources.Unload(asset);
        }
        else
        {
            EngineLog.LogWarning("Current application no file that name is \"log4net\" , use default xmlconfig contents.");
            config = Const.DefaultConfig;
        }
        Log4NetSetup.ConfigureInBackground(config);
    }
}
