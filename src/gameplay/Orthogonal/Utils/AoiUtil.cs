using System.Globalization;
using Corvid;
using CorvidGameplay.Orthogonal.Core;

namespace CorvidGameplay.Orthogonal.Utils;

/// <summary>Helpers of the orthogonal-list engine: coordinate scaling and sentry generation.</summary>
public static class AoiUtil
{
    /// <summary>
    /// A world coordinate as a list score: multiplied by 1000 in single precision and truncated toward zero.
    /// </summary>
    public static long ScalePosition(float coordinate)
    {
        float scaled = coordinate * Aoi.Scale;
        return (long)scaled;
    }

    /// <summary>
    /// Fills the owner's sentry list with its corner sentries and the inner rings for radius <paramref name="radius"/>
    /// (world units) around (x, z), and returns that list.
    /// </summary>
    /// <remarks>
    /// Rings are spaced 2 × DefaultMinRadius − 1 apart, so on each axis the owner's nodes are never further apart than
    /// that; a window at least 2 × DefaultMinRadius wide inside the square therefore always holds one of them, which
    /// is what lets an entering entity find every square that contains it.
    /// </remarks>
    public static List<LocalitySentry> GenerateSentry(
        LocalityObject owner,
        float x,
        float z,
        int radius,
        AoiConfig config,
        LocalityIdManager idManager,
        EntityPoolsManager pools)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(pools);
        if (radius > 0 && config.DefaultMinRadius < 1)
        {
            // With a ring spacing below 1 the loop would never end.
            throw new ArgumentException(
                "DefaultMinRadius " + config.DefaultMinRadius.ToString(CultureInfo.InvariantCulture) + " must be at least 1",
                nameof(config));
        }

        List<LocalitySentry> sentries = owner.Sentries;
        sentries.Clear();
        bool goOut = config.GoOutOffset > 0 && owner is LocalityObjectPlayer;
        int step = 2 * config.DefaultMinRadius - 1;
        int ring = 0;
        for (int rho = radius; rho > 0; rho -= step, ring++)
        {
            LocalitySentry first = TakeSentry(pools, config);
            LocalitySentry second = TakeSentry(pools, config);
            float lowX = x - rho;
            float lowZ = z - rho;
            float highX = x + rho;
            float highZ = z + rho;
            if (ring == 0)
            {
                LocalityEntity.SentryType type = LocalityEntity.SentryType.All;
                if (goOut)
                {
                    type = LocalityEntity.SentryType.Enter;
                    int offset = config.GoOutOffset;
                    LocalitySentry outerLeft = TakeSentry(pools, config);
                    LocalitySentry outerRight = TakeSentry(pools, config);
                    Init(outerLeft, owner, lowX - offset, lowZ - offset, LocalityEntity.SentryKind.Left, LocalityEntity.SentryType.Leave, config, idManager);
                    Init(outerRight, owner, highX + offset, highZ + offset, LocalityEntity.SentryKind.Right, LocalityEntity.SentryType.Leave, config, idManager);
                    sentries.Add(outerLeft);
                    sentries.Add(outerRight);
                }

                Init(first, owner, lowX, lowZ, LocalityEntity.SentryKind.Left, type, config, idManager);
                Init(second, owner, highX, highZ, LocalityEntity.SentryKind.Right, type, config, idManager);
            }
            else
            {
                Init(first, owner, lowX, lowZ, LocalityEntity.SentryKind.Empty, LocalityEntity.SentryType.All, config, idManager);
                Init(second, owner, highX, highZ, LocalityEntity.SentryKind.Empty, LocalityEntity.SentryType.All, config, idManager);
            }

            sentries.Add(first);
            sentries.Add(second);
        }

        if (config.EnableLog)
        {
            DLog.Log(string.Format(
                CultureInfo.InvariantCulture,
                "gameId:{0},type:{1} ,GenerateSentry nums:{2}",
                owner.GameId,
                owner.EntityType(),
                sentries.Count));
        }

        return sentries;
    }

    private static LocalitySentry TakeSentry(EntityPoolsManager pools, AoiConfig config) =>
        pools.GetEntity<LocalitySentry>(LocalityEntity.EntityTypeEnum.SentryEntity, config)
        ?? new LocalitySentry(config);

    private static void Init(
        LocalitySentry sentry,
        LocalityObject owner,
        float x,
        float z,
        LocalityEntity.SentryKind kind,
        LocalityEntity.SentryType type,
        AoiConfig config,
        LocalityIdManager idManager) =>
        sentry.InitSentry(ScalePosition(x), ScalePosition(z), config, idManager, kind, type, owner);
}
