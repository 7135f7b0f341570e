using com.quillmoor.wwise;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The audio demo scene: starts the audio manager as the launcher does, plays the launcher music on the BGM track,
/// presses a sound button once a second, and quits after a few seconds. Under SDL's disk driver
/// (SDL_AUDIO_DRIVER=disk SDL_AUDIO_DISK_OUTPUT_FILE=FILE) the mix is written to FILE as raw samples.
/// </summary>
public sealed class AudioDemo : Behaviour
{
    public const string SceneName = "AudioDemo";
    public const string Music = "mus_town";

    private const float RunSeconds = 4f;

    private CriSoundButton? _button;
    private float _started;
    private float _lastClick;
    private int _clicks;

    public static void Build(Scene scene)
    {
        var canvas = new SceneObject("UICanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("SoundButton", typeof(RectTransform));
        button.Transform.SetParent(canvas.Transform, false);
        var demo = new SceneObject("AudioDemo").AddComponent<AudioDemo>();
        demo._button = button.AddComponent<CriSoundButton>();
    }

    protected override void Start()
    {
        _started = _lastClick = Time.UnscaledTime;
        var audio = WwiseAudioManager.Instance;
        audio.Init(true);
        audio.Play2D(AudioTrack.BGM, Music, "all.bnk", null);
        var output = AudioMiddleware.SoundEngine.OutputFormat is { } f
            ? $"the '{AudioMiddleware.SoundEngine.OutputDriver}' driver ({f.Format}, {f.Channels} channels, {f.SampleRate} Hz)"
            : "no output device";
        EngineLog.Log($"Audio demo: playing '{Music}' on the BGM track through {output}.");
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_button is not null && now - _lastClick >= 1f)
        {
            _lastClick = now;
            _clicks++;
            _button.OnSubmit(new BaseEventData(null));
        }
        if (now - _started < RunSeconds)
            return;
        var bgm = WwiseAudioManager.Instance.Get2DSource(AudioTrack.BGM);
        var playing = bgm is not null && bgm.PlayingId != 0;
        EngineLog.Log(playing
            ? $"Audio demo: the music played (playing id {bgm!.PlayingId}) and the button clicked {_clicks} time(s)."
            : "Audio demo: the music did not start; see the errors above.");
        Enabled = false;
        Application.Quit();
    }
}
