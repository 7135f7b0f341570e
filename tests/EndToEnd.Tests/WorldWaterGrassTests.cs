/*
 * Checks float motion by building a lake, one named movable and a WorldWaterGrass component on a
 * real engine loop, then comparing the movable's height with a wave height the test samples
 * itself. The constructor starts the loop on a manual clock, and the theory registers the water
 * and the movable with their static managers before it adds the effect. Two rounds of frames give
 * two moments to compare. Dispose stops the loop before it clears the wave jobs and the managers.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Host;
using WaterSystem;
using ZK_Terrain;

namespace EndToEnd.Tests;

/// <summary>The world's lake hands its surface to the wave model and its floats ride on it, in this process.</summary>
[Collection(SharedWorldClientCollection.Name)]
public sealed class WorldWaterGrassTests : IDisposable
{
    private const float Level = 3f;

    private readonly TempFolder m_folder = new();
    private readonly TestClock m_clock = new();
    private readonly EngineLoop m_loop;

    public WorldWaterGrassTests()
    {
        // Both managers are process-wide, so entries left by an earlier test would otherwise be
        // there when this loop starts.
        TerrainWaterManager.ResetForTests();
        TerrainMovableObjectManager.ResetForTests();
        m_loop = new EngineLoop(new EngineOptions { Clock = m_clock, DataPath = m_folder.Path, TargetFrameRate = 0, RunStartupHooks = false });
        m_loop.Start();
    }

    [Theory]
    [InlineData("Buoy", true)]
    [InlineData("Float_Crate", true)]
    [InlineData("Villager_A", false)]
    public void A_float_on_the_lake_follows_the_wave_height_and_nothing_else_does(string name, bool floats)
    {
        var lake = new SceneObject("Lake");
        lake.Transform.Position = new Vector3(0f, Level, 0f);
        var surface = new SceneObject("Lake_Surface");
        surface.Transform.SetParent(lake.Transform, false);
        surface.AddComponent<MeshFilter>();
        surface.AddComponent<MeshRenderer>();
        var water = new TerrainWater();
        water.listWaters.Add(lake);
        TerrainWaterManager.Instance().InsertToWaterLoaded(water);
        var thing = new SceneObject(name);
        thing.Transform.Position = new Vector3(7f, Level, 4f);
        var movable = new TerrainMovableObject { Go = thing, tsocfg = new TerrainMovableObjectConfig { name = name } };
        TerrainMovableObjectManager.Instance().InsertToMovableObjectLoaded(movable);
        var effects = new SceneObject("WaterGrass").AddComponent<WorldWaterGrass>();
        effects.GrassOn = false;

        var heights = new List<float>();
        for (var moment = 0; moment < 2; moment++)
        {
            // A second of waves, then still frames: the float closes its gap a share a frame.
            for (var i = 0; i < 100; i++)
            {
                // Twenty advances of 0.05 s make one second per round; the other 80 frames run
                // with the clock stopped, so the wave target stands still while the float catches
                // up.
                if (i < 20)
                    m_clock.Advance(0.05);
                m_loop.Step();
            }
            var lake0 = surface.GetComponent<Water>()!;
            // Samples at the movable's own x and z (7, 4), with the engine time scaled by the
            // lake's wave speed, to get the expected height independently of the effect.
            HeightJob.Sample(lake0.waves!, new Vector2(7f, 4f), Time.TimeSinceStart * lake0.waveSpeed, out var crest, out _);
            var y = thing.Transform.Position.Y;
            Assert.Equal(floats ? crest.Y + Level : Level, y, 3);
            heights.Add(y);
        }
        Assert.Equal(floats ? 1 : 0, effects.Floats);
        // Riding the waves, not a fixed offset: the two moments differ.
        Assert.True(floats == MathF.Abs(heights[0] - heights[1]) > 0.01f, $"heights {heights[0]} and {heights[1]} at {Time.TimeSinceStart} s");
    }

    public void Dispose()
    {
        m_loop.Dispose();
        GerstnerWavesJobs.Cleanup();
        TerrainWaterManager.ResetForTests();
        TerrainMovableObjectManager.ResetForTests();
        m_folder.Dispose();
    }
}
