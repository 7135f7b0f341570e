/*
 * Compares the engine with a brute-force reference over a seeded random walk. Run enters the
 * actors, then moves them tick by tick, now and then takes one out and puts it back, and disposes
 * the engine at the end, so an instance serves a single run. For an operation, _calls is cleared,
 * the engine runs and its callbacks fill _calls through Record, and the reference then repeats the
 * step. Expect takes out the calls it can account for, ExpectNoOtherCalls counts what is left, and
 * CheckSets compares the resulting watch sets.
 */
using System.Globalization;
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;

namespace Gameplay.Tests.Orthogonal;

/// <summary>
/// Runs random walks through the engine and the brute-force reference side by side and counts every reported
/// enter or leave that differs from the reference's set differences, and every watcher set that differs.
/// </summary>
public sealed class AoiScenario
{
    private readonly Options _options;
    /// <summary>
    /// The one source of randomness, so equal options replay the same walk. Adding, removing or
    /// reordering a draw changes everything after it.
    /// </summary>
    private readonly Random _random;
    private readonly Aoi _aoi;
    private readonly BruteForceAoi _oracle;
    /// <summary>
    /// Holds the calls of the current operation only; it has to be cleared before the engine is
    /// called.
    /// </summary>
    private readonly List<Call> _calls = [];
    /// <summary>
    /// Keeps its length after the initial enters: a churned actor leaves and enters again within
    /// the same tick, so moves pick from the full list.
    /// </summary>
    private readonly List<Actor> _actors = [];
    private readonly List<string> _differences = [];
    private string _operation = "start";

    public AoiScenario(Options options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _oracle = new BruteForceAoi(options.MinRadius, options.GoOutOffset);
        _aoi = new Aoi(AoiConfig.New(
            AoiConfig.WithDefaultMinRadius(options.MinRadius),
            AoiConfig.WithGoOutOffset(options.GoOutOffset),
            AoiConfig.WithInitEntityCountPools(Math.Min(options.Entities, 1000)),
            AoiConfig.WithReplicateObjectsFunc((t, id, list) => Record(Kind.Objects, t, id, list)),
            AoiConfig.WithDeReplicateObjectsFunc((t, id, list) => Record(Kind.DeObjects, t, id, list)),
            AoiConfig.WithReplicateObjectToClientsFunc((t, id, list) => Record(Kind.ToClients, t, id, list)),
            AoiConfig.WithDeReplicateFromClientsFunc((t, id, list) => Record(Kind.FromClients, t, id, list))));
    }

    /// <summary>
    /// Objects and DeObjects list what the actor starts or stops watching; ToClients and
    /// FromClients list who starts or stops watching the actor.
    /// </summary>
    private enum Kind
    {
        Objects,
        DeObjects,
        ToClients,
        FromClients,
    }

    public int DifferenceCount { get; private set; }

    public IReadOnlyList<string> FirstDifferences => _differences;

    public int Moves { get; private set; }

    public int Churns { get; private set; }

    /// <summary>Reported identities compared against the reference.</summary>
    public long EventsChecked { get; private set; }

    public void Run()
    {
        for (int i = 0; i < _options.Entities; i++)
        {
            // The instance part i + 1 is positive and unique by itself. The random host from 1 to
            // 8 varies the outcome of identity ties.
            var actor = new Actor(new GameId(1 + _random.Next(8), i + 1), _random.NextDouble() < 0.4);
            // Zero stands twice in the object list, so about half of the objects have no square of
            // their own.
            actor.Radius = actor.Player ? Pick(0, 5, 10, 30, 50) : Pick(0, 0, 20, 50);
            _actors.Add(actor);
            EnterActor(actor, RandomCoordinate(), RandomCoordinate());
        }

        CheckAllSets();
        for (int tick = 0; tick < _options.Ticks; tick++)
        {
            for (int m = 0; m < _options.MovesPerTick; m++)
            {
                MoveActor(_actors[_random.Next(_actors.Count)]);
            }

            // At most one churn happens in a tick, with chance n / (n + 1): a ChurnPerTick of 1
            // gives one half, 3 gives three quarters. At 0 the test stops before drawing a number.
            if (_options.ChurnPerTick > 0 && _random.Next(_options.ChurnPerTick + 1) > 0)
            {
                Actor actor = _actors[_random.Next(_actors.Count)];
                LeaveActor(actor);
                EnterActor(actor, RandomCoordinate(), RandomCoordinate());
                Churns++;
            }

            // With the default of 100 the full check follows ticks 100, 200 and so on.
            // FullCheckEvery must not be 0, since it is the divisor.
            if ((tick + 1) % _options.FullCheckEvery == 0)
            {
                CheckAllSets();
            }
        }

        CheckAllSets();
        _aoi.Dispose();
    }

    private void EnterActor(Actor actor, float x, float z)
    {
        actor.X = x;
        actor.Z = z;
        // Set before the engine is called, so that a difference found during the step names the
        // step that caused it.
        _operation = $"enter {actor} at ({x},{z})";
        _calls.Clear();
        var type = actor.Player ? LocalityEntity.EntityTypeEnum.PlayerEtity : LocalityEntity.EntityTypeEnum.ObjectEntity;
        if (!_aoi.Enter(actor.Id, type, x, z, actor.Radius, 0, AoiSyncType.ALL))
        {
            Differ($"enter of {actor.Id} refused");
            return;
        }

        LocalityObject entity = _aoi.GetLocalityObject(actor.Id)!;
        // The engine draws the corner ids during Enter, so the reference can only be told
        // afterwards. It needs them to settle equal coordinates by the same identities. The order
        // is entering left and right, then leaving left and right.
        GameId[]? corners = entity.hasSentry
            ? [Corner(entity, LocalityEntity.SentryKind.Left, false), Corner(entity, LocalityEntity.SentryKind.Right, false),
               Corner(entity, LocalityEntity.SentryKind.Left, true), Corner(entity, LocalityEntity.SentryKind.Right, true)]
            : null;
        _oracle.Enter(actor.Id, actor.Player, x, z, actor.Radius, corners);
        // Enter and leave make their calls even for an empty set, hence always: true; moves report
        // only sets that are not empty.
        Expect(AoiEventType.ENTITY_ENTER, actor, Kind.ToClients, _oracle.WatchersGained, always: true);
        if (actor.Player)
        {
            Expect(AoiEventType.ENTITY_ENTER, actor, Kind.Objects, _oracle.WatchedGained, always: true);
        }

        ExpectNoOtherCalls(actor);
        // Only the actor's own sets are compared here; the sets of the others wait for
        // CheckAllSets.
        CheckSets(actor.Id);
    }

    private void LeaveActor(Actor actor)
    {
        _operation = $"leave {actor}";
        _calls.Clear();
        if (!_aoi.Leave(actor.Id, AoiSyncType.ALL))
        {
            // The step goes on after a refusal, so the reference still drops the actor before it
            // enters again.
            Differ($"leave of {actor.Id} refused");
        }

        _oracle.Leave(actor.Id);
        Expect(AoiEventType.ENTITY_LEAVE, actor, Kind.FromClients, _oracle.WatchersLost, always: true);
        if (actor.Player)
        {
            Expect(AoiEventType.ENTITY_LEAVE, actor, Kind.DeObjects, _oracle.WatchedLost, always: true);
        }

        ExpectNoOtherCalls(actor);
    }

    private void MoveActor(Actor actor)
    {
        string from = $"({actor.X},{actor.Z})";
        // Mostly small steps, as in play; a teleport sweeps its nodes across whole lists and is rare.
        double roll = _random.NextDouble();
        // Zero marks a teleport. With the default chance of 0.02, about 2% of moves teleport, 88%
        // step up to 5 units per axis and 10% up to 40.
        float step = roll < _options.TeleportChance ? 0f : roll < 0.9 ? 5f : 40f;
        if (step == 0f)
        {
            actor.X = RandomCoordinate();
            actor.Z = RandomCoordinate();
        }
        else
        {
            actor.X = Math.Clamp(actor.X + Quarter(step), -_options.WorldHalfSize, _options.WorldHalfSize);
            actor.Z = Math.Clamp(actor.Z + Quarter(step), -_options.WorldHalfSize, _options.WorldHalfSize);
        }

        _operation = $"move {actor} {from} to ({actor.X},{actor.Z})";
        _calls.Clear();
        _aoi.Move(actor.Id, actor.X, actor.Z);
        _oracle.Move(actor.Id, actor.X, actor.Z);
        Moves++;
        Expect(AoiEventType.ENTITY_MOVE, actor, Kind.ToClients, _oracle.WatchersGained, always: false);
        Expect(AoiEventType.ENTITY_MOVE, actor, Kind.FromClients, _oracle.WatchersLost, always: false);
        if (actor.Player)
        {
            Expect(AoiEventType.ENTITY_MOVE, actor, Kind.Objects, _oracle.WatchedGained, always: false);
            Expect(AoiEventType.ENTITY_MOVE, actor, Kind.DeObjects, _oracle.WatchedLost, always: false);
        }

        ExpectNoOtherCalls(actor);
        CheckSets(actor.Id);
    }

    // One call of this kind for the actor, listing exactly the expected identities; with always false the call is
    // expected only when the set is not empty.
    private void Expect(AoiEventType type, Actor actor, Kind kind, HashSet<GameId> expected, bool always)
    {
        List<Call> calls = _calls.FindAll(c => c.Kind == kind);
        // Calls of this kind are taken out whether they match or not, so ExpectNoOtherCalls sees
        // only kinds that nobody asked about.
        _calls.RemoveAll(c => c.Kind == kind);
        bool wanted = always || expected.Count > 0;
        if (!wanted)
        {
            if (calls.Count > 0)
            {
                Differ($"{type} {actor.Id}: unexpected {kind} [{string.Join(";", calls[0].Ids)}]");
                // Differ has already counted one, so an unexpected call with three identities adds
                // up to 3.
                DifferenceCount += calls[0].Ids.Count - 1;
            }

            return;
        }

        // A missing or repeated call counts as one difference, and its identities are neither
        // compared nor added to EventsChecked.
        if (calls.Count != 1)
        {
            Differ($"{type} {actor.Id}: {calls.Count} {kind} calls, expected 1 with [{string.Join(";", expected)}]");
            return;
        }

        Call call = calls[0];
        if (call.Type != type || call.GameId != actor.Id)
        {
            Differ($"{type} {actor.Id}: {kind} came as {call.Type} for {call.GameId}");
        }

        // The set drops repeats, so a smaller count than the list reveals an identity reported
        // twice.
        var got = new HashSet<GameId>(call.Ids);
        if (got.Count != call.Ids.Count)
        {
            Differ($"{type} {actor.Id}: {kind} lists an identity twice");
        }

        EventsChecked += call.Ids.Count;
        foreach (GameId id in got)
        {
            if (!expected.Contains(id))
            {
                Differ($"{type} {actor.Id}: {kind} lists {id}, which the reference does not");
            }
        }

        foreach (GameId id in expected)
        {
            if (!got.Contains(id))
            {
                Differ($"{type} {actor.Id}: {kind} misses {id}");
            }
        }
    }

    private void ExpectNoOtherCalls(Actor actor)
    {
        foreach (Call call in _calls)
        {
            // This also catches an Objects or DeObjects call for an actor that is not a player,
            // since those are expected for players only.
            Differ($"{actor.Id}: unexpected {call.Kind} {call.Type} for {call.GameId}");
        }

        _calls.Clear();
    }

    private void CheckAllSets()
    {
        foreach (Actor actor in _actors)
        {
            CheckSets(actor.Id);
        }
    }

    private void CheckSets(GameId id)
    {
        CompareSet(id, "watchers", _aoi.GetWatchers(id), _oracle.WatchersOf(id));
        // Despite its name, GetPassiveWatchers is matched with what the id watches, not with who
        // watches it.
        CompareSet(id, "watched", _aoi.GetPassiveWatchers(id), _oracle.WatchedBy(id));
    }

    private void CompareSet(GameId id, string what, IEnumerable<GameId> engine, IReadOnlyCollection<GameId> reference)
    {
        var got = new HashSet<GameId>(engine);
        if (!got.SetEquals(reference))
        {
            Differ($"{what} of {id}: engine [{string.Join(";", got)}], reference [{string.Join(";", reference)}]");
        }
    }

    private void Record(Kind kind, AoiEventType type, GameId id, IEnumerable<GameId> list) =>
        _calls.Add(new Call(kind, type, id, [.. list]));

    private void Differ(string text)
    {
        DifferenceCount++;
        // Only the first 20 texts are kept, while DifferenceCount goes on counting.
        if (_differences.Count < 20)
        {
            _differences.Add(string.Create(CultureInfo.InvariantCulture, $"[{_operation}] {text}"));
        }
    }

    private static GameId Corner(LocalityObject entity, LocalityEntity.SentryKind kind, bool outer) =>
        new(entity.GetEnterSentry(kind, outer)!.GameId);

    private int Pick(params int[] values) => values[_random.Next(values.Length)];

    // Quarter units make equal coordinates, and so the identity tie-breaks at corners, common.
    private float Quarter(float range) => (float)Math.Round((_random.NextDouble() * 2 - 1) * range * 4) / 4f;

    /// <summary>
    /// Gives a multiple of 0.25 between minus and plus WorldHalfSize.
    /// </summary>
    private float RandomCoordinate() => Quarter(_options.WorldHalfSize);

    /// <summary>
    /// Entities must be at least 1 if ticks move or churn actors, because they draw an index into
    /// the actor list.
    /// </summary>
    public sealed record Options(
        int Entities,
        int Ticks,
        int MovesPerTick,
        float WorldHalfSize,
        int Seed = 1,
        int MinRadius = 10,
        int GoOutOffset = 0,
        int ChurnPerTick = 1,
        double TeleportChance = 0.02,
        int FullCheckEvery = 100);

    private sealed record Call(Kind Kind, AoiEventType Type, GameId GameId, List<GameId> Ids);

    /// <summary>
    /// X and Z hold the position last requested, in units; a move starts from them and not from the
    /// engine's scaled values.
    /// </summary>
    private sealed class Actor(GameId id, bool player)
    {
        public GameId Id { get; } = id;

        public bool Player { get; } = player;

        public int Radius { get; set; }

        public float X { get; set; }

        public float Z { get; set; }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{(Player ? "player" : "object")} {Id.HostId}:{Id.InstanceId} r{Radius}");
    }
}
