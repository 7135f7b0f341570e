using Engine;

namespace AudioMiddleware;

/// <summary>
/// Makes its scene object a place sounds play from. Events are posted on the object; the listeners routed to it
/// hear them (the default listeners when none is).
/// </summary>
public class AudioEmitter : Behaviour
{
    private readonly List<AudioListener> _listeners = new();

    /// <summary>The playing id of the last event posted through this emitter.</summary>
    public uint PlayingId { get; set; }

    /// <summary>The listeners routed to this emitter (destroyed ones drop out).</summary>
    public IReadOnlyList<AudioListener> Listeners
    {
        get
        {
            _listeners.RemoveAll(l => !l.IsAlive());
            return _listeners;
        }
    }

    public bool HasListener(AudioListener listener) => listener.IsAlive() && _listeners.Contains(listener);

    public uint PostEvent(string eventName) => PlayingId = SoundEngine.PostEvent(eventName, SceneObject);

    public void StopAll() => SoundEngine.StopAll(SceneObject);

    protected override void Awake() => SoundEngine.RegisterEmitter(SceneObject);

    protected override void OnDestroy()
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l.IsAlive())
                l.StopListeningToEmitter(this);
        }
        _listeners.Clear();
        SoundEngine.UnregisterEmitter(SceneObject);
    }

    internal bool Attach(AudioListener listener)
    {
        if (_listeners.Contains(listener))
            return false;
        _listeners.Add(listener);
        return true;
    }

    internal bool Detach(AudioListener listener) => _listeners.Remove(listener);
}
