using Engine;

namespace AudioMiddleware;

/// <summary>
/// An ear: hears the emitters routed to it, and, while it is a default listener, every emitter that has no
/// listener of its own. A disabled listener hears nothing.
/// </summary>
public class AudioListener : Behaviour
{
    [SerializeField]
    private bool _isDefaultListener = true;

    private readonly List<AudioEmitter> _emitters = new();

    public bool IsDefaultListener => _isDefaultListener;

    /// <summary>The emitters routed to this listener.</summary>
    public IReadOnlyList<AudioEmitter> Emitters
    {
        get
        {
            _emitters.RemoveAll(e => !e.IsAlive());
            return _emitters;
        }
    }

    public void SetIsDefaultListener(bool isDefault)
    {
        if (_isDefaultListener == isDefault)
            return;
        _isDefaultListener = isDefault;
        if (IsDestroyed)
            return;
        if (isDefault && IsActiveAndEnabled)
            SoundEngine.AddDefaultListener(SceneObject);
        else
            SoundEngine.RemoveDefaultListener(SceneObject);
    }

    /// <summary>Routes the emitter to this listener; false for a missing emitter.</summary>
    public bool StartListeningToEmitter(AudioEmitter emitter)
    {
        if (!emitter.IsAlive() || IsDestroyed)
            return false;
        if (emitter.Attach(this))
        {
            _emitters.Add(emitter);
            SoundEngine.AddListener(emitter.SceneObject, SceneObject);
        }
        return true;
    }

    public bool StopListeningToEmitter(AudioEmitter emitter)
    {
        if (emitter is null || !emitter.Detach(this))
            return false;
        _emitters.Remove(emitter);
        if (!emitter.IsDestroyed)
            SoundEngine.RemoveListener(emitter.SceneObject, SceneObject);
        return true;
    }

    protected override void OnEnable()
    {
        SoundEngine.SetListenerEnabled(SceneObject, true);
        if (_isDefaultListener)
            SoundEngine.AddDefaultListener(SceneObject);
    }

    protected override void OnDisable()
    {
        SoundEngine.SetListenerEnabled(SceneObject, false);
        SoundEngine.RemoveDefaultListener(SceneObject);
    }

    protected override void OnDestroy()
    {
        foreach (var e in _emitters.ToArray())
            StopListeningToEmitter(e);
        SoundEngine.UnregisterListener(SceneObject);
    }
}
