using System.Globalization;
using System.Text;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// Recycles the players, objects and sentries of one engine: made in bulk up front, handed out on entering and
/// taken back on leaving, so steady play allocates none of them.
/// </summary>
public sealed class EntityPoolsManager : IDisposable
{
    private readonly Dictionary<LocalityEntity.EntityTypeEnum, Queue<LocalityEntity>> mDic = [];

    public EntityPoolsManager(AoiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var players = new Queue<LocalityEntity>();
        var objects = new Queue<LocalityEntity>();
        var sentries = new Queue<LocalityEntity>();
        for (int i = 0; i < config.InitEntityPoolsSize; i++)
        {
            players.Enqueue(new LocalityObjectPlayer(config));
            objects.Enqueue(new LocalityObject(config));
        }

        // Made in a run of their own, so the sentries an entity takes in a row lie side by side on the heap and a
        // move that shifts them all reads neighbouring memory, not one scattered object after another.
        for (int i = 0; i < 2 * config.InitEntityPoolsSize; i++)
        {
            sentries.Enqueue(new LocalitySentry(config));
        }

        mDic[LocalityEntity.EntityTypeEnum.PlayerEtity] = players;
        mDic[LocalityEntity.EntityTypeEnum.ObjectEntity] = objects;
        mDic[LocalityEntity.EntityTypeEnum.SentryEntity] = sentries;
    }

    /// <summary>The oldest idle entity of the type, or a new one; none for a type that is not one of the three.</summary>
    public T? GetEntity<T>(LocalityEntity.EntityTypeEnum type, AoiConfig config)
        where T : LocalityEntity
    {
        LocalityEntity? entity = null;
        if (mDic.TryGetValue(type, out Queue<LocalityEntity>? queue) && queue.Count > 0)
        {
            entity = queue.Dequeue();
        }

        entity ??= type switch
        {
            LocalityEntity.EntityTypeEnum.PlayerEtity => new LocalityObjectPlayer(config),
            LocalityEntity.EntityTypeEnum.SentryEntity => new LocalitySentry(config),
            LocalityEntity.EntityTypeEnum.ObjectEntity => new LocalityObject(config),
            _ => null,
        };
        return entity is null ? null : (T)entity;
    }

    /// <summary>Resets the entity and queues it as idle; none does nothing.</summary>
    public void ReturnEntity(LocalityEntity? entity)
    {
        if (entity is null)
        {
            return;
        }

        entity.Reset();
        LocalityEntity.EntityTypeEnum type = entity.EntityType();
        if (!mDic.TryGetValue(type, out Queue<LocalityEntity>? queue))
        {
            queue = new Queue<LocalityEntity>();
            mDic[type] = queue;
        }

        queue.Enqueue(entity);
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Pools count: {mDic.Count}").Append('\n');
        foreach (KeyValuePair<LocalityEntity.EntityTypeEnum, Queue<LocalityEntity>> pair in mDic)
        {
            text.Append(CultureInfo.InvariantCulture, $" type: {pair.Key}, count: {pair.Value.Count}");
        }

        return text.ToString();
    }

    public void Dispose() => mDic.Clear();
}
