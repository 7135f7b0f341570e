using Newtonsoft.Json;

namespace Bonsai;

/// <summary>
/// The key/value memory that the nodes of one tree share with each other and with the tree's owner. Only the
/// declared keys are stored with a tree; values exist at run time only. Every change notifies the observers.
/// </summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, object?> memory = new();

    // Observers removed while a notification is being delivered leave a hole (null) that is closed once delivery
    // ends, so that delivery neither skips nor repeats anyone and allocates nothing.
    private readonly List<Action<KeyEvent>?> observers = new();
    private List<string> keys = new();
    private int m_delivering;
    private int m_holes;

    public enum EventType
    {
        Add = 0,
        Remove = 1,
        Change = 2,
    }

    /// <summary>The declared keys, the part of the blackboard that a stored tree keeps.</summary>
    [JsonProperty("ks")]
    public List<string> JsonData
    {
        get => keys;
        set => keys = value is null ? new List<string>() : new List<string>(value);
    }

    public IReadOnlyDictionary<string, object?> Memory => memory;

    public int Count => memory.Count;

    public int ObserverCount => observers.Count - m_holes;

    /// <summary>Adds the key without a value when it is absent.</summary>
    public void Set(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (memory.TryAdd(key, null))
        {
            Notify(new KeyEvent(EventType.Add, key, null));
        }
    }

    /// <summary>Adds the key with the value, or changes a present key whose value differs.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!memory.TryGetValue(key, out object? old))
        {
            memory.Add(key, value);
            Notify(new KeyEvent(EventType.Add, key, value));
            return;
        }

        bool changed = old is null ? value is not null : !old.Equals(value);
        if (changed)
        {
            memory[key] = value;
            Notify(new KeyEvent(EventType.Change, key, value));
        }
    }

    public void ForceSet(string key, object? value) => Set(key, value);

    /// <summary>The value, or none when the key is absent or has no value.</summary>
    public object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return memory.TryGetValue(key, out object? value) ? value : null;
    }

    /// <summary>The value as a <typeparamref name="T"/>; the default when there is no value.</summary>
    public T? Get<T>(string key)
    {
        object? value = Get(key);
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw new InvalidCastException(
                $"Blackboard key '{key}' holds a {value.GetType().Name}, not a {typeof(T).Name}."),
        };
    }

    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return memory.ContainsKey(key);
    }

    public bool IsSet(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return memory.TryGetValue(key, out object? value) && value is not null;
    }

    public bool IsUnset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return memory.TryGetValue(key, out object? value) && value is null;
    }

    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (memory.Remove(key))
        {
            Notify(new KeyEvent(EventType.Remove, key, null));
        }
    }

    /// <summary>Clears the value of a present key; notifies even when it had no value.</summary>
    public void Unset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (memory.ContainsKey(key))
        {
            memory[key] = null;
            Notify(new KeyEvent(EventType.Change, key, null));
        }
    }

    /// <summary>Removes every entry without notification; the declared keys stay.</summary>
    public void Clear() => memory.Clear();

    public void AddObserver(Action<KeyEvent> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        observers.Add(observer);
    }

    /// <summary>Removes the first registration of <paramref name="observer"/>.</summary>
    public void RemoveObserver(Action<KeyEvent> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        for (int i = 0; i < observers.Count; i++)
        {
            if (observers[i] is { } registered && registered.Equals(observer))
            {
                if (m_delivering > 0)
                {
                    observers[i] = null;
                    m_holes++;
                }
                else
                {
                    observers.RemoveAt(i);
                }

                return;
            }
        }
    }

    /// <summary>Rebuilds the declared keys from the entries' keys.</summary>
    public void OnBeforeSerialize()
    {
        keys.Clear();
        keys.AddRange(memory.Keys);
    }

    /// <summary>Replaces the entries by the declared keys, without values and without notification.</summary>
    public void OnAfterDeserialize()
    {
        // Check first, so that a bad key list leaves the entries as they were.
        string? duplicate = FindDuplicateKey();
        if (duplicate is not null)
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {duplicate}");
        }

        memory.Clear();
        foreach (string key in keys)
        {
            memory.Add(key, null);
        }
    }

    /// <summary>A blackboard with a copy of the declared keys and no entries.</summary>
    public Blackboard Clone()
    {
        var copy = new Blackboard { keys = new List<string>(keys) };
        OnBeforeSerialize();
        return copy;
    }

    /// <summary>The first declared key that occurs twice (or is none), or null.</summary>
    internal string? FindDuplicateKey()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            if (key is null)
            {
                return "(none)";
            }

            if (!seen.Add(key))
            {
                return key;
            }
        }

        return null;
    }

    private void Notify(KeyEvent keyEvent)
    {
        // Observers registered during delivery wait for the next change.
        int count = observers.Count;
        m_delivering++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                observers[i]?.Invoke(keyEvent);
            }
        }
        finally
        {
            if (--m_delivering == 0 && m_holes > 0)
            {
                observers.RemoveAll(static o => o is null);
                m_holes = 0;
            }
        }
    }

    /// <summary>One change of the blackboard.</summary>
    public readonly record struct KeyEvent(EventType Type, string Key, object? Value);
}
