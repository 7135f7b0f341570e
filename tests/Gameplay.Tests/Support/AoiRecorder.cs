using System.Globalization;
using Corvid.Utility;
using CorvidGameplay.Orthogonal.Core;

namespace Gameplay.Tests.Support;

/// <summary>Records the four replication callbacks of an engine as short texts, e.g. "ToClients MOVE 1:5 [1:2,1:3]".</summary>
public sealed class AoiRecorder
{
    public List<string> Calls { get; } = [];

    public static string Id(GameId id) => string.Create(CultureInfo.InvariantCulture, $"{id.HostId}:{id.InstanceId}");

    public AoiConfig Config(params OptionFunc[] more) =>
        AoiConfig.New([
            AoiConfig.WithInitEntityCountPools(4),
            AoiConfig.WithReplicateObjectsFunc((t, id, list) => Add("Objects", t, id, list)),
            AoiConfig.WithDeReplicateObjectsFunc((t, id, list) => Add("DeObjects", t, id, list)),
            AoiConfig.WithReplicateObjectToClientsFunc((t, id, list) => Add("ToClients", t, id, list)),
            AoiConfig.WithDeReplicateFromClientsFunc((t, id, list) => Add("FromClients", t, id, list)),
            .. more,
        ]);

    public List<string> Take()
    {
        List<string> calls = [.. Calls];
        Calls.Clear();
        return calls;
    }

    private void Add(string kind, AoiEventType type, GameId id, IEnumerable<GameId> list)
    {
        string name = type.ToString()["ENTITY_".Length..];

        // Watcher sets have no defined order; the watched lists keep theirs, which some tests check.
        IEnumerable<GameId> ids = kind is "ToClients" or "FromClients" ? list.Order() : list;
        Calls.Add($"{kind} {name} {Id(id)} [{string.Join(",", ids.Select(Id))}]");
    }
}
