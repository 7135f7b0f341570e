/*
 * Maps each (type, key) pair to an entry that holds an instance, a way to create it, or both.
 * Register adds entries and refuses duplicates; every lookup returns the entry's cached instance
 * or has the entry create and cache one. The generic methods wrap the Type-based lookups and cast
 * the result. After Dispose, registering and looking up instances throw ObjectDisposedException.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.ServiceLocation.Runtime;

/// <summary>
/// A small inversion-of-control container: services registered under (type, key) as ready instances or as
/// factories run on first lookup. The container owns what it holds: <see cref="Dispose"/> disposes every
/// instance it has. One thread at a time.
/// </summary>
public class ServiceContainer : IServiceLocator, IDisposable
{
    private static readonly LazyLogger s_logger = new("ServiceContainer");

    private readonly Dictionary<ServiceRegistration, ServiceEntry> registry = new(4);

    public bool IsDisposed { get; private set; }

    public void Register(Type serviceType, string? key, object instance)
    {
        CheckDisposed();
        ArgumentNullException.ThrowIfNull(serviceType);
        ArgumentNullException.ThrowIfNull(instance);
        // Checked here so that a mismatch fails at registration and not later, in the cast of a
        // generic lookup.
        if (!serviceType.IsInstanceOfType(instance))
        {
            throw new InvalidOperationException("The instance(name : " + instance.GetType().Name
                + ") is not assignable to the serviceType (name : " + serviceType.Name + ") reference.");
        }
        var registration = new ServiceRegistration(serviceType, key);
        CheckFree(registration);
        // A ready instance is held from the start, so Dispose treats it the same whether or not it was looked up.
        registry.Add(registration, new ServiceEntry(_ => instance) { Instances = instance });
    }

    /// <summary>
    /// Files the instance under T, not its runtime type: one registered as an interface is found
    /// only through that interface. A null instance is rejected by the overload called.
    /// </summary>
    public void Register<T>(string? key, T instance) => Register(typeof(T), key, instance!);

    /// <summary>
    /// The factory does not run here. The first lookup calls it and caches the result, so later
    /// lookups return the same object.
    /// </summary>
    public void Register<T>(string? key, Func<T> create)
    {
        CheckDisposed();
        ArgumentNullException.ThrowIfNull(create);
        var registration = new ServiceRegistration(typeof(T), key);
        CheckFree(registration);
        registry.Add(registration, new ServiceEntry(_ => create()));
    }

    /// <summary>Removes the default registration of T; keyed ones stay. The instance is not disposed.</summary>
    public void Unregister<T>() => registry.Remove(new ServiceRegistration(typeof(T), null));

    public object? GetService(Type serviceType) => GetInstance(serviceType, null);

    public object? GetInstance(Type serviceType) => GetInstance(serviceType, null);

    public object? GetInstance(Type serviceType, string? key)
    {
        CheckDisposed();
        ArgumentNullException.ThrowIfNull(serviceType);
        // A missing registration is logged and gives null, not an exception. The match is exact: a
        // keyed lookup does not fall back to the type's default registration.
        if (!registry.TryGetValue(new ServiceRegistration(serviceType, key), out var entry))
        {
            s_logger.Value?.Warn("The instance you want to get is not registed in the current container .");
            return null;
        }
        return entry.Instances ?? entry.CreateInstance(this);
    }

    public T? GetInstance<T>() => Cast<T>(GetInstance(typeof(T), null));

    public T? GetInstance<T>(string? key) => Cast<T>(GetInstance(typeof(T), key));

    /// <summary>
    /// Returns an array copy of the matching keys, default and keyed alike, so callers can loop
    /// over it while the registry changes.
    /// </summary>
    public ServiceRegistration[] GetServiceRegistrations(Type serviceType) =>
        registry.Keys.Where(r => r.Type == serviceType).ToArray();

    public ServiceRegistration[] GetServiceRegistrations<T>() => GetServiceRegistrations(typeof(T));

    public IEnumerable<object?> GetAllInstances(Type serviceType)
    {
        CheckDisposed();
        ArgumentNullException.ThrowIfNull(serviceType);
        var result = new List<object?>();
        // Looping over the copied keys lets a factory register further services during the loop
        // without breaking the enumeration. Factories that have not run yet run here, and one that
        // returns null adds a null to the result.
        foreach (var registration in GetServiceRegistrations(serviceType))
        {
            var entry = registry[registration];
            result.Add(entry.Instances ?? entry.CreateInstance(this));
        }
        return result;
    }

    /// <summary>
    /// ToList casts everything at once, so the result does not depend on later changes to the
    /// container.
    /// </summary>
    public IEnumerable<T?> GetAllInstances<T>() => GetAllInstances(typeof(T)).Select(Cast<T>).ToList();

    public void Dispose()
    {
        foreach (var entry in registry.Values)
        {
            // Only held instances are disposed: a factory that was never looked up has none, and
            // it is not run for this. An instance held under two registrations is disposed once
            // for each.
            if (entry.Instances is IDisposable disposable)
                disposable.Dispose();
        }
        // Emptying the registry makes a second Dispose do nothing to the instances.
        registry.Clear();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Unboxing null to a value type would throw, so a missing int service gives 0 instead.
    /// </summary>
    private static T? Cast<T>(object? value) => value is null ? default : (T)value;

    private void CheckDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, GetType());

    /// <summary>
    /// Called before Add so that a duplicate fails with a message naming the type, leaving the
    /// existing registration in place.
    /// </summary>
    private void CheckFree(ServiceRegistration registration)
    {
        if (registry.ContainsKey(registration))
            throw new InvalidOperationException("The service that type is \"" + registration.Type?.Name + "\" is already registed in container .");
    }
}
