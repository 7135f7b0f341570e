/*
 * Checks how a texture animation component turns a clip choice into the shader values
 * _StartEndFrame, _AnimParam0 and _AnimParam1. Actor builds the component with a two-clip
 * manifest; a test then sets the global _Time vector, whose Y value is the clock, and either calls
 * Play itself or lets Step follow the Animator's state. _Time is shared shader state, so Dispose
 * puts it back to zero before the world goes away.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Common;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class TextureAnimationTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();

    public void Dispose()
    {
        Shader.SetGlobalVector("_Time", Vector4.Zero);
        _w.Dispose();
    }

    private static AnimTextureManifest Manifest() => new()
    {
        animInfos =
        {
            new AnimTextureClipInfo("stand", 0, 29) { isLoop = true, frameRate = 30, speed = 1 },
            new AnimTextureClipInfo("attack", 30, 59) { isLoop = false, frameRate = 20, speed = 2 },
        },
        stateInfos = { new StateInfo(Animator.StringToHash("stand"), 0), new StateInfo(Animator.StringToHash("attack"), 1) },
    };

    private TextureAnimation Actor(bool withAnimator, out Animator? animator)
    {
        var go = new SceneObject("monster");
        animator = withAnimator ? go.AddComponent<Animator>() : null;
        var ta = go.AddComponent<TextureAnimation>();
        ta.manifest = Manifest();
        // -1 matches neither manifest index, so the theory row that plays clip 0 also starts from
        // a different index.
        ta.curAnimIndex = -1;
        _w.Engine.Frame();
        return ta;
    }

    /// <summary>
    /// The rate is one over the fade time: 0.5 gives 2 and 0.25 gives 4, while a fade of 0 becomes
    /// 9999999 instead of a division by zero. The clamp is 1 for the non-looping attack clip and 0
    /// for the looping stand clip.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f, 9999999f)]
    [InlineData(1, 0.5f, 1f, 2f)]
    [InlineData(0, 0.25f, 0f, 4f)]
    public void A_switch_writes_both_clips_and_the_fade_rate(int clip, float fade, float clamp, float rate)
    {
        var ta = Actor(false, out _);
        Shader.SetGlobalVector("_Time", new Vector4(0, 12.5f, 0, 0));

        ta.Play(clip, fade);

        var n = ta.manifest!.animInfos[clip];
        // A fresh component fades from clip 0, started at time 0.
        Assert.Equal(new Vector4(n.startFrame, n.endFrame, 0, 29), ta.Block.GetVector("_StartEndFrame"));
        Assert.Equal(new Vector4(12.5f, clamp, n.speed, 1 / n.frameRate), ta.Block.GetVector("_AnimParam0"));
        Assert.Equal(new Vector4(0, 0, 1, rate), ta.Block.GetVector("_AnimParam1"));
        Assert.Equal(n.clipName, ta.animName);
    }

    [Fact]
    public void The_previous_clip_keeps_its_start_time_and_a_bad_index_changes_nothing()
    {
        var ta = Actor(false, out _);
        Shader.SetGlobalVector("_Time", new Vector4(0, 3, 0, 0));
        ta.Play(1, 0.5f);
        Shader.SetGlobalVector("_Time", new Vector4(0, 7, 0, 0));
        ta.Play(0, 0);

        // The outgoing clip is attack: started at time 3, clamped (1), speed 2. The zero fade
        // gives the last value.
        Assert.Equal(new Vector4(3, 1, 2, 9999999), ta.Block.GetVector("_AnimParam1"));
        ta.Play(5, 0);
        Assert.Contains("Index : 5 out", _w.Log.Errors);
        Assert.Equal("stand", ta.animName);
    }

    [Fact]
    public void The_animator_state_picks_the_clip_and_unknown_states_are_looked_up_again()
    {
        var ta = Actor(true, out var animator);
        animator!.Play("run");
        ta.Step();
        // The manifest has no state for "run", so no clip is chosen and the name stays empty.
        Assert.Equal("", ta.animName);

        animator.CrossFade("attack", 0.4f);
        ta.Step();
        Assert.Equal("attack", ta.animName);
        // A cross-fade of 0.4 seconds is handed on as the rate 1 / 0.4 = 2.5.
        Assert.Equal(2.5f, ta.Block.GetVector("_AnimParam1").W, 3);

        // One second outlasts the 0.4 second cross-fade, so "stand" is played from a settled
        // state.
        animator.Step(1);
        animator.Play("stand");
        ta.Step();
        Assert.Equal("stand", ta.animName);
    }
}
