namespace Bonsai;

/// <summary>
/// The closed registry of node classes by the names stored trees use. A stored tree can only name a class
/// registered here; names are never resolved through reflection, so a tree file cannot instantiate anything else.
/// </summary>
public static class NodeTypeUtil
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Registration> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_nameByType = new();

    static NodeTypeUtil() => RegisterBuiltIns();

    /// <summary>The node class registered under <paramref name="name"/>, or none.</summary>
    public static Type? GetNodeType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            return s_byName.TryGetValue(name, out Registration registration) ? registration.Type : null;
        }
    }

    /// <summary>Registers a node class of the gameplay module under its full name.</summary>
    public static void Register<T>()
        where T : BehaviourNode, new() => Register<T>(typeof(T).FullName ?? typeof(T).Name);

    /// <summary>Registers a node class under the name its stored trees use.</summary>
    public static void Register<T>(string name)
        where T : BehaviourNode, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            if (s_byName.TryGetValue(name, out Registration existing))
            {
                if (existing.Type != typeof(T))
                {
                    throw new ArgumentException(
                        $"The node name '{name}' is already registered for {existing.Type.FullName}.", nameof(name));
                }

                return;
            }

            s_byName.Add(name, new Registration(typeof(T), static () => new T()));
            s_nameByType.TryAdd(typeof(T), name);
        }
    }

    /// <summary>The name under which a node class is stored: its registered name, else its full name.</summary>
    public static string GetNodeName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_gate)
        {
            return s_nameByType.TryGetValue(type, out string? name) ? name : type.FullName ?? type.Name;
        }
    }

    internal static BehaviourNode? CreateNode(string name)
    {
        Func<BehaviourNode> create;
        lock (s_gate)
        {
            if (!s_byName.TryGetValue(name, out Registration registration))
            {
                return null;
            }

            create = registration.Create;
        }

        return create();
    }

    /// <summary>Drops every registration of the gameplay module, keeping the built-in classes.</summary>
    internal static void ResetToBuiltIns()
    {
        lock (s_gate)
        {
            s_byName.Clear();
            s_nameByType.Clear();
            RegisterBuiltIns();
        }
    }

    private static void RegisterBuiltIns()
    {
        Register<Sequence>();
        Register<Selector>();
        Register<RandomSequence>();
        Register<RandomSelector>();
        Register<Parallel>();
        Register<ParallelSelector>();
        Register<Inverter>();
        Register<Success>();
        Register<Failure>();
        Register<UntilSuccess>();
        Register<UntilFailure>();
        Register<Repeater>();
        Register<Guard>();
        Register<Interruptable>();
        Register<CompareEntries>();
        Register<IsValueSet>();
        Register<IsValueOfType>();
        Register<Cooldown>();
        Register<TimeLimit>();
        Register<Wait>();
        Register<Idle>();
        Register<Interruptor>();
        Register<Chance>();
        Register<ConditionalTask>();
    }

    private readonly record struct Registration(Type Type, Func<BehaviourNode> Create);
}
