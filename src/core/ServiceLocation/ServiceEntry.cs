namespace Quillmoor.ServiceLocation.Runtime;

/// <summary>How to make one registration's instance, and the instance once made.</summary>
public sealed class ServiceEntry
{
    public ServiceEntry(Func<ServiceContainer, object?> createInstanceFunc)
    {
        CreateInstanceFunc = createInstanceFunc ?? throw new ArgumentException("An entry needs a function that creates its instance.", nameof(CreateInstanceFunc));
    }

    public Func<ServiceContainer, object?> CreateInstanceFunc { get; }

    /// <summary>The cached instance; none until made (a factory that returns none is asked again next time).</summary>
    public object? Instances { get; internal set; }

    public object? CreateInstance(ServiceContainer container)
    {
        Instances = CreateInstanceFunc(container);
        return Instances;
    }
}
