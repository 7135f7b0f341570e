/*
 * Keeps callbacks in an array that adding and removing replace rather than edit, so Invoke can
 * finish the array it started with while a callback subscribes or unsubscribes.
 */
namespace Engine.UI;

/// <summary>A list of callbacks taking one value (a toggle's state, a slider's value, an input field's text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        // Only the first equal entry goes, so a listener added twice still runs once per call.
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0)
            return;
        var copy = new List<Action<T>>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            // One throwing callback is logged and the rest still run.
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
