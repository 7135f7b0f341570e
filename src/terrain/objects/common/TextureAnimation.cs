/*
 * Plays baked texture animations by writing clip parameters into a material property block.
 * Animator keeps hashed state names and a timed fade between two of them, while
 * AnimTextureManifest lists the clips and maps state hashes to clip indices.
 * TextureAnimation.Start turns the manifest into lookup tables, and Step then watches the animator
 * each frame and calls Play when the state to show changes. Without an animator, a change of
 * curAnimIndex drives Play instead.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ZK_Common;

/// <summary>A small state machine of named states: the current state, and a cross-fade into the next while one runs.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Seconds still to go in the running fade; TransitionDuration keeps the full length, which
    /// TextureAnimation reads.
    /// </summary>
    private float fadeLeft;

    public int CurrentStateHash { get; private set; }

    public int NextStateHash { get; private set; }

    public float TransitionDuration { get; private set; }

    /// <summary>
    /// A next hash of zero is the mark for no transition, so finish must reset it.
    /// </summary>
    public bool IsInTransition => NextStateHash != 0;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, which the stored state tables rely on.
        var h = 2166136261u;
        // Relies on uint multiplication wrapping around. A whole UTF-16 char is mixed in per step,
        // so names beyond ASCII hash differently from a byte-wise version over UTF-8.
        foreach (var c in name)
            h = (h ^ c) * 16777619u;
        return unchecked((int)h);
    }

    public void Play(string state) => CurrentStateHash = StringToHash(state);

    public void CrossFade(string state, float duration)
    {
        NextStateHash = StringToHash(state);
        TransitionDuration = fadeLeft = duration;
        // A zero or negative duration switches state at once instead of waiting for the next Step.
        if (duration <= 0)
            finish();
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (!IsInTransition)
            return;
        // A fade of 0.25 s stepped by 0.1 s leaves 0.15, then 0.05, and finishes on the third
        // step.
        fadeLeft -= dt;
        if (fadeLeft <= 0)
            finish();
    }

    private void finish()
    {
        CurrentStateHash = NextStateHash;
        NextStateHash = 0;
        TransitionDuration = 0;
    }
}

[Serializable]
public sealed class AnimTextureClipInfo
{
    public string clipName;
    public int clipNameHash;
    public int startFrame;
    public int endFrame;
    public bool isLoop;
    public float length;
    /// <summary>
    /// Play sends the reciprocal, 30 giving about 0.033 s per frame, so this must not be zero.
    /// </summary>
    public float frameRate = 30;
    public float speed = 1;

    public AnimTextureClipInfo(string clipName, int startFrame, int endFrame)
    {
        this.clipName = clipName;
        this.startFrame = startFrame;
        this.endFrame = endFrame;
        if (!string.IsNullOrEmpty(clipName))
            clipNameHash = Animator.StringToHash(clipName);
    }
}

[Serializable]
public sealed class StateInfo
{
    public int stateNameHash;
    /// <summary>
    /// Position in the manifest's animInfos, passed to Play as it is.
    /// </summary>
    public int index;
    public float crossFadeTime;

    public StateInfo(int stateNameHash, int index)
    {
        this.stateNameHash = stateNameHash;
        this.index = index;
    }
}

/// <summary>The clip table of a texture-animated model (a data asset); the baked textures are bound by its material.</summary>
public sealed class AnimTextureManifest : DataAsset
{
    public List<AnimTextureClipInfo> animInfos = new();
    public List<StateInfo> stateInfos = new();
    public Texture? posTex;
    public Texture? normalTex;
    public Texture? tangentTex;
}

/// <summary>
/// Plays animations baked into textures: fills the renderer's frame range, loop, speed, start time and cross-fade
/// parameters for the shader, following the animator's states when the model has one.
/// </summary>
public sealed class TextureAnimation : Behaviour
{
    public AnimTextureManifest? manifest;
    public int curAnimIndex;
    public string animName = "";

    private readonly int idStartEndFrame = Shader.PropertyToId("_StartEndFrame");
    private readonly int idAnimParam0 = Shader.PropertyToId("_AnimParam0");
    private readonly int idAnimParam1 = Shader.PropertyToId("_AnimParam1");
    private readonly int idTime = Shader.PropertyToId("_Time");
    private Animator? animator;
    private Renderer? render;
    private readonly MaterialPropertyBlock block = new();
    private readonly Dictionary<string, int> stringNameDict = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> stateDict = new();
    private int oldAnimIndex;
    private int oldStateHashName;
    /// <summary>
    /// Value of the _Time global when the latest clip was started; the next Play hands it on as the
    /// outgoing clip's start time.
    /// </summary>
    private float lastPlayTime;

    public MaterialPropertyBlock Block => block;

    protected override void Start()
    {
        render = SceneObject.GetComponentInChildren<Renderer>();
        animator = SceneObject.GetComponentInParent<Animator>();
        if (manifest is not null)
        {
            // TryAdd keeps the first entry when a clip name or state hash occurs twice.
            for (var i = 0; i < manifest.animInfos.Count; i++)
                stringNameDict.TryAdd(manifest.animInfos[i].clipName, i);
            foreach (var s in manifest.stateInfos)
                stateDict.TryAdd(s.stateNameHash, s.index);
        }
        if (curAnimIndex >= 0 && animator is not null)
        {
            // Makes the first Play blend the clip with itself, so no other clip shows through at
            // the start.
            oldAnimIndex = curAnimIndex;
            Play(curAnimIndex, 0.25f);
        }
    }

    public void Play(int index, float crossFadeTime)
    {
        var clips = manifest?.animInfos;
        if (oldAnimIndex < 0)
            oldAnimIndex = index;
        // The casts turn a negative index into a huge one, so a single comparison covers both
        // ends. The outgoing index is checked too, and on failure neither the block nor
        // oldAnimIndex changes.
        if (clips is null || (uint)index >= (uint)clips.Count || (uint)oldAnimIndex >= (uint)clips.Count)
        {
            EngineLog.LogError("Index : " + index + " out");
            return;
        }
        var n = clips[index];
        var o = clips[oldAnimIndex];
        var t = Shader.GetGlobalVector(idTime).Y;
        block.SetVector(idStartEndFrame, new Vector4(n.startFrame, n.endFrame, o.startFrame, o.endFrame));
        // Incoming clip: start time, 0 for looping or 1 for playing once, speed, and seconds per
        // frame.
        block.SetVector(idAnimParam0, new Vector4(t, n.isLoop ? 0 : 1, n.speed, 1 / n.frameRate));
        // Outgoing clip, laid out alike except that the last value is the fade rate: 0.25 s
        // becomes 4 per second. A zero fade time gets a very large rate, which avoids dividing by
        // zero.
        block.SetVector(idAnimParam1, new Vector4(lastPlayTime, o.isLoop ? 0 : 1, o.speed, crossFadeTime == 0 ? 9999999 : 1 / crossFadeTime));
        // Must follow the vector above, which still needs the previous clip's start time.
        lastPlayTime = t;
        render?.SetPropertyBlock(block);
        oldAnimIndex = index;
        animName = n.clipName;
    }

    public void Play(string name, float crossFadeTime)
    {
        // The table is filled in Start, so no name is found before that.
        if (!stringNameDict.TryGetValue(name, out var index))
        {
            EngineLog.LogError("TextureAnimation.Play: no clip named " + name);
            return;
        }
        Play(index, crossFadeTime);
    }

    protected override void Update() => Step();

    public void Step()
    {
        if (animator is not null)
        {
            var fading = animator.IsInTransition;
            var d = fading ? animator.TransitionDuration : 0;
            // During a fade the target state is followed, so the texture blend starts along with
            // the animator's. When the fade ends, the same hash becomes the current one and the
            // clip is not restarted.
            var k = fading ? animator.NextStateHash : animator.CurrentStateHash;
            if (k != oldStateHashName && stateDict.TryGetValue(k, out var index))
            {
                Play(index, d);
                // Recorded only for a state that has a clip; any other state leaves the present
                // clip running and is looked up again on the next step.
                oldStateHashName = k;
            }
            return;
        }
        if (curAnimIndex != oldAnimIndex)
            Play(curAnimIndex, 0.2f);
    }
}
