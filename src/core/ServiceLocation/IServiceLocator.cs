/*
 * Extends IServiceProvider with lookups by key and of all instances of a type; results are
 * nullable, so callers must be ready for none.
 */
namespace Quillmoor.ServiceLocation.Runtime;

/// <summary>Looks services up by type and optional key.</summary>
public interface IServiceLocator : IServiceProvider
{
    object? GetInstance(Type serviceType);

    object? GetInstance(Type serviceType, string? key);

    IEnumerable<object?> GetAllInstances(Type serviceType);

    TService? GetInstance<TService>();

    TService? GetInstance<TService>(string? key);

    IEnumerable<TService?> GetAllInstances<TService>();
}
