using BenchmarkDotNet.Attributes;
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;
using Gameplay.Tests.Orthogonal;

namespace Benchmarks;

/// <summary>
/// Cost of one move of a random walk in the orthogonal-list engine against the brute-force reference, which
/// re-decides every pair of the mover; both replay the same moves over the same entities. Entities: 40 % players,
/// radii 0 to 50, DefaultMinRadius 10, about 25 entities per radius-50 square. Steps of up to 0.5 units are a tick
/// of walking; steps of up to 5 units pass about ten times as many list nodes. The world's side grows with √N, so
/// the density and the moves are the same at every N and a move passes about √N times as many nodes. Reported per
/// move; a warm engine should allocate nothing per move.
/// </summary>
[MemoryDiagnoser]
public class GameplayAoiBenchmarks
{
    private const int MovesPerInvoke = 1000;
    private const int WalkLength = 200_000;

    private Aoi m_aoi = null!;
    private BruteForceAoi m_oracle = null!;
    private GameId[] m_ids = [];
    private (int Entity, float X, float Z)[] m_walk = [];
    private int m_aoiCursor;
    private int m_oracleCursor;
    private long m_reported;

    /// <summary>Callbacks made by the engine so far; read so the callbacks cannot be optimised away.</summary>
    public long Reported => m_reported;

    [Params(1250, 5000, 10_000, 20_000)]
    public int Entities { get; set; }

    [Params(0.5f, 5f)]
    public float Step { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        float half = MathF.Sqrt(Entities) * 10f;
        m_aoi = new Aoi(AoiConfig.New(
            AoiConfig.WithInitEntityCountPools(Entities),
            AoiConfig.WithReplicateObjectsFunc((_, _, list) => m_reported++),
            AoiConfig.WithDeReplicateObjectsFunc((_, _, list) => m_reported++),
            AoiConfig.WithReplicateObjectToClientsFunc((_, _, list) => m_reported++),
            AoiConfig.WithDeReplicateFromClientsFunc((_, _, list) => m_reported++)));
        m_oracle = new BruteForceAoi(10, 0);
        m_ids = new GameId[Entities];
        var positions = new (float X, float Z)[Entities];
        int[] playerRadii = [0, 5, 10, 30, 50];
        int[] objectRadii = [0, 0, 20, 50];
        for (int i = 0; i < Entities; i++)
        {
            bool player = random.NextDouble() < 0.4;
            int radius = player ? playerRadii[random.Next(playerRadii.Length)] : objectRadii[random.Next(objectRadii.Length)];
            var id = new GameId(1 + random.Next(8), i + 1);
            float x = Coordinate(random, half);
            float z = Coordinate(random, half);
            m_ids[i] = id;
            positions[i] = (x, z);
            var type = player ? LocalityEntity.EntityTypeEnum.PlayerEtity : LocalityEntity.EntityTypeEnum.ObjectEntity;
            m_aoi.Enter(id, type, x, z, radius, 0, AoiSyncType.ALL);
            LocalityObject entity = m_aoi.GetLocalityObject(id)!;
            GameId[]? corners = entity.hasSentry
                ? [Corner(entity, LocalityEntity.SentryKind.Left), Corner(entity, LocalityEntity.SentryKind.Right),
                   Corner(entity, LocalityEntity.SentryKind.Left), Corner(entity, LocalityEntity.SentryKind.Right)]
                : null;
            m_oracle.Enter(id, player, x, z, radius, corners);
        }

        // One first step off the quarter-unit grid the entities entered on, outside the measured walk: the walk
        // below comes back to where it started, and coming back onto the grid would tie with the many nodes on it
        // there, more often the more entities, each tie reading the entity behind the node.
        for (int i = 0; i < Entities; i++)
        {
            (float x, float z) = positions[i];
            x = Math.Clamp(x + Offset(random, Step), -half, half);
            z = Math.Clamp(z + Offset(random, Step), -half, half);
            positions[i] = (x, z);
            m_aoi.Move(m_ids[i], x, z);
            m_oracle.Move(m_ids[i], x, z);
        }

        // The walk goes out and then retraces its steps, so replaying it from the start again is seamless: a walk
        // that just wrapped would send every entity back to where it first stepped in one jump, a jump as long as
        // its whole walk so far, and those jumps were longer and more frequent per move the fewer moves each
        // entity had, which tilted the per-move cost toward large N (after a wrap: at 20k 1 move in 10 jumped).
        m_walk = new (int, float, float)[WalkLength];
        for (int m = 0; m < WalkLength / 2; m++)
        {
            int e = random.Next(Entities);
            (float x, float z) = positions[e];
            m_walk[WalkLength - 1 - m] = (e, x, z);
            x = Math.Clamp(x + Offset(random, Step), -half, half);
            z = Math.Clamp(z + Offset(random, Step), -half, half);
            positions[e] = (x, z);
            m_walk[m] = (e, x, z);
        }

        // Warm up the engine's sets and the reference's, so the measured moves see their working sizes.
        for (int i = 0; i < WalkLength / MovesPerInvoke; i++)
        {
            AoiMoves();
            BruteForceMoves();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_aoi.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = MovesPerInvoke)]
    public void BruteForceMoves()
    {
        for (int i = 0; i < MovesPerInvoke; i++)
        {
            (int e, float x, float z) = m_walk[m_oracleCursor];
            m_oracle.Move(m_ids[e], x, z);
            m_oracleCursor = (m_oracleCursor + 1) % WalkLength;
        }
    }

    [Benchmark(OperationsPerInvoke = MovesPerInvoke)]
    public void AoiMoves()
    {
        for (int i = 0; i < MovesPerInvoke; i++)
        {
            (int e, float x, float z) = m_walk[m_aoiCursor];
            m_aoi.Move(m_ids[e], x, z);
            m_aoiCursor = (m_aoiCursor + 1) % WalkLength;
        }
    }

    private static GameId Corner(LocalityObject entity, LocalityEntity.SentryKind kind) =>
        entity.GetEnterSentry(kind, false)!.GameId;

    private static float Coordinate(Random random, float half) => (float)Math.Round((random.NextDouble() * 2 - 1) * half * 4) / 4f;

    private static float Offset(Random random, float step) => (float)((random.NextDouble() * 2 - 1) * step);
}
