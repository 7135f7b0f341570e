/*
 * Checks the monster animation both as baked texture pixels and as offsets computed directly from
 * a clip name, a rest position and a phase, with nothing shared between tests but a read-only list
 * of points.
 */
using System.Numerics;
using ContentBuilder.World;

namespace Terrain.Tests;

public sealed class MonsterBakeTests
{
    private static readonly Vector3[] s_points =
    [
        new(0, 0.55f, 0), new(0, 0.8f, 0.5f), new(-0.18f, 0.05f, 0.25f), new(0.18f, 0.05f, 0.25f), new(-0.18f, 0.05f, -0.25f), new(0.2f, 0.42f, -0.2f),
    ];

    [Fact]
    public void TheTextureHoldsOneRowPerFrameOneColumnPerVertexAndTheFirstFrameIsAtRest()
    {
        var tex = WorldModels.BakeMonster(s_points);
        Assert.Equal((s_points.Length, 48), (tex.Width, tex.Height));
        // Frame 0 of "stand" is the rest pose: every offset encodes 0 (128 of 255 per axis).
        for (var i = 0; i < s_points.Length; i++)
            Assert.All(new[] { tex.Pixels[i * 4], tex.Pixels[i * 4 + 1], tex.Pixels[i * 4 + 2] }, b => Assert.InRange(b, 127, 128));
    }

    [Theory]
    [InlineData("stand")]
    [InlineData("run")]
    [InlineData("attack")]
    public void EveryOffsetFitsTheStoredRangeAndTheStoredStateHashIsTheAnimators(string clip)
    {
        Assert.Equal(ZK_Common.Animator.StringToHash(clip), WorldModels.StateHash(clip));
        // Phases run from 0 to 15/16, so phase 1 itself is not sampled.
        for (var f = 0; f < 16; f++)
        {
            foreach (var p in s_points)
            {
                var d = WorldModels.MonsterOffset(clip, p, f / 16f);
                // The bound is strict on each axis: an offset equal to the range fails too. The
                // message names clip, frame and point.
                Assert.True(MathF.Abs(d.X) < WorldModels.MonsterOffsetRange && MathF.Abs(d.Y) < WorldModels.MonsterOffsetRange && MathF.Abs(d.Z) < WorldModels.MonsterOffsetRange, clip + " " + f + " " + p);
            }
        }
    }

    [Fact]
    public void RunningMovesDiagonalLegsTogetherAndOppositeToTheOthers()
    {
        var frontLeft = WorldModels.MonsterOffset("run", new Vector3(-0.18f, 0.05f, 0.25f), 0.25f);
        var frontRight = WorldModels.MonsterOffset("run", new Vector3(0.18f, 0.05f, 0.25f), 0.25f);
        var backLeft = WorldModels.MonsterOffset("run", new Vector3(-0.18f, 0.05f, -0.25f), 0.25f);
        // A negative product needs both offsets to be non-zero and of opposite sign, so a leg
        // standing still at a quarter of the cycle would fail as well.
        Assert.True(frontLeft.Z * frontRight.Z < 0);
        // Equal to four decimals, which leaves room for float rounding.
        Assert.Equal(frontRight.Z, backLeft.Z, 4);
    }
}
