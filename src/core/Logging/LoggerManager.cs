namespace Quillmoor.LoggerModule.Runtime;

/// <summary>
/// The logging front. Until a provider is installed every logger is none and callers skip logging; a class that
/// asked that early keeps its none logger for the rest of the run.
/// </summary>
public static class LoggerManager
{
    private static volatile ILoggerProvider? s_currentProvider;

    public static void SetCurrentLoggerProvider(ILoggerProvider provider)
    {
        // The front has always refused a missing provider with this error; callers may catch it by type.
#pragma warning disable CA2201
        if (provider is null)
            throw new NullReferenceException("The current logger provider that you want to set is null!");
#pragma warning restore CA2201
        s_currentProvider = provider;
    }

    public static bool IsLoggerProviderExist() => s_currentProvider is not null;

    /// <summary>The provider's logger of that name, or none while no provider is installed.</summary>
    public static ILogger? GetLogger(string name) => s_currentProvider?.GetLogger(name);

    /// <summary>Shuts the provider down; it stays installed.</summary>
    public static void Shutdown() => s_currentProvider?.Shutdown();

    /// <summary>Removes the provider, so a test starts from a process that has none.</summary>
    internal static void ResetForTests() => s_currentProvider = null;
}
