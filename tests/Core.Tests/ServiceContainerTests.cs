/*
 * Checks a service container that stores instances or factories by service type and optional key,
 * and a static locator that forwards to it. Most tests register Service objects, look them up by
 * type and key, and compare references to see which registration answered. The rest cover refused
 * registrations, what disposal does to held instances and later calls, and the locator's provider
 * delegate. Containers are local to a test; the locator's provider is static and has to be put
 * back.
 */
using Quillmoor.ServiceLocation.Runtime;

namespace Core.Tests;

public sealed class ServiceContainerTests
{
    private interface IService
    {
    }

    private sealed class Service : IService, IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The keyless registration and the one under "a" are separate entries of one type. Listing
    /// returns both in the order they were registered, and removing the keyless one leaves "a" in
    /// place.
    /// </summary>
    [Fact]
    public void KeyedAndDefaultRegistrationsLiveSideBySide()
    {
        using var c = new ServiceContainer();
        var plain = new Service();
        var keyed = new Service();
        c.Register<IService>(null, plain);
        c.Register<IService>("a", keyed);

        Assert.Same(plain, c.GetInstance<IService>());
        Assert.Same(plain, c.GetInstance<IService>(""));
        Assert.Same(keyed, c.GetInstance<IService>("a"));
        Assert.Same(plain, c.GetService(typeof(IService)));
        Assert.Equal([plain, keyed], c.GetAllInstances<IService>());
        Assert.Equal(["Type : IService , key is null .", "Type : IService , key : a."], c.GetServiceRegistrations<IService>().Select(r => r.ToString()));

        c.Unregister<IService>();
        Assert.Null(c.GetInstance<IService>());
        Assert.Same(keyed, c.GetInstance<IService>("a"));
    }

    /// <summary>
    /// A factory is not run by Register. Its first non-null result is kept, so two lookups of
    /// "made" call it once, whereas a null is not remembered, so two lookups of "none" call it
    /// twice.
    /// </summary>
    [Fact]
    public void FactoriesRunOnFirstLookupAndANullResultIsAskedForAgain()
    {
        using var c = new ServiceContainer();
        var made = 0;
        c.Register<IService>("made", () => { made++; return new Service(); });
        var nulls = 0;
        c.Register<IService>("none", () => { nulls++; return null!; });
        Assert.Equal(0, made);
        Assert.Same(c.GetInstance<IService>("made"), c.GetInstance<IService>("made"));
        Assert.Null(c.GetInstance<IService>("none"));
        Assert.Null(c.GetInstance<IService>("none"));
        Assert.Equal(1, made);
        Assert.Equal(2, nulls);
    }

    /// <summary>
    /// Rows hold a label, the failing calls, the exact exception type and the expected message; a
    /// null message means that only the type is checked.
    /// </summary>
    public static TheoryData<string, Action<ServiceContainer>, Type, string?> Misuse => new()
    {
        { "taken", c => { c.Register<IService>(null, new Service()); c.Register<IService>("", new Service()); },
            typeof(InvalidOperationException), "The service that type is \"IService\" is already registed in container ." },
        { "taken by a factory", c => { c.Register<IService>("k", new Service()); c.Register<IService>("k", () => new Service()); },
            typeof(InvalidOperationException), "The service that type is \"IService\" is already registed in container ." },
        { "not assignable", c => c.Register(typeof(IService), null, "text"),
            typeof(InvalidOperationException), "The instance(name : String) is not assignable to the serviceType (name : IService) reference." },
        { "no instance", c => c.Register(typeof(IService), null, null!), typeof(ArgumentNullException), null },
        { "no factory", c => c.Register<IService>(null, (Func<IService>)null!), typeof(ArgumentNullException), null },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseThrows(string what, Action<ServiceContainer> act, Type error, string? message)
    {
        using var c = new ServiceContainer();
        var e = Assert.Throws(error, () => act(c));
        // The comparison goes through Assert.True because it accepts a text, so a failure names
        // the row by its label.
        if (message is not null)
            Assert.True(message == e.Message, what);
    }

    /// <summary>
    /// Disposal reaches an instance that was registered but never looked up as well as one that a
    /// factory made on demand.
    /// </summary>
    [Fact]
    public void DisposeDisposesEveryHeldInstanceAndEndsTheContainer()
    {
        var c = new ServiceContainer();
        var neverLookedUp = new Service();
        c.Register<IService>(null, neverLookedUp);
        c.Register<Service>("f", () => new Service());
        // The lookup makes the factory run, so that the container holds its product by the time it
        // is disposed.
        var made = c.GetInstance<Service>("f")!;
        c.Dispose();

        Assert.True(neverLookedUp.Disposed);
        Assert.True(made.Disposed);
        // Listing registrations still works after disposal and returns nothing, while lookups and
        // new registrations throw.
        Assert.Empty(c.GetServiceRegistrations<IService>());
        var e = Assert.Throws<ObjectDisposedException>(() => c.GetService(typeof(IService)));
        Assert.Contains(typeof(ServiceContainer).FullName!, e.Message);
        Assert.Throws<ObjectDisposedException>(() => c.Register<IService>(null, new Service()));
        Assert.Throws<ObjectDisposedException>(() => c.GetAllInstances<IService>());
        // A second Dispose must pass quietly.
        c.Dispose();
    }

    [Fact]
    public void TheLocatorFacadeAnswersFromTheContainerItPointsAt()
    {
        using var c = new ServiceContainer();
        var s = new Service();
        c.Register<IService>(null, s);
        ServiceLocator.SetLocatorProvider(() => c);
        try
        {
            Assert.Same(s, ServiceLocator.Current.GetInstance<IService>());
        }
        finally
        {
            // Clears the static provider before the using declaration disposes the container, so
            // the locator is not left pointing at a dead one.
            ServiceLocator.SetLocatorProvider(null);
        }
    }
}
