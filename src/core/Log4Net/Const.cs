namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>Names and the built-in configuration of the log4net binding.</summary>
public static class Const
{
    public const string ConfigName = "log4net";

    public const string ConfigSuffix = ".xml";

    /// <summary>Used when neither the writable folder nor the built-in resources hold a configuration.</summary>
    public const string DefaultConfig =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<log4net>\n" +
        "  <appender name=\"ondrelConsole\" type=\"Quillmoor.Log4NetForOndrel.Runtime.OndrelDefaultLogAppender\">\n" +
        "    <layout type=\"log4net.Layout.PatternLayout\">\n" +
        "      <conversionPattern value=\"[%level][%logger] %message\" />\n" +
        "    </layout>\n" +
        "  </appender>\n" +
        "  <root>\n" +
        "    <level value=\"DEBUG\" />\n" +
        "    <appender-ref ref=\"ondrelConsole\" />\n" +
        "  </root>\n" +
        "</log4net>\n";
}
