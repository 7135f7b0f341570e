namespace Quillmoor.ServiceLocation.Runtime;

/// <summary>The process-wide access point to a locator, such as a <see cref="ServiceContainer"/>.</summary>
public static class ServiceLocator
{
    private static volatile Func<IServiceLocator>? s_provider;

    public static bool IsLocationProviderSet => s_provider is not null;

    public static IServiceLocator Current =>
        (s_provider ?? throw new InvalidOperationException("No service locator provider is set; call ServiceLocator.SetLocatorProvider first."))();

    public static void SetLocatorProvider(Func<IServiceLocator>? provider) => s_provider = provider;
}
