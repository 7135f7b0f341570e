using System.Numerics;
using CorvidGameplay.Town;
using Engine;

namespace Client.World.Shared;

/// <summary>
/// An avatar this client sees: another player or one of the townsfolk, as the server last placed it, with the
/// figure that shows it gliding to that place.
/// </summary>
public sealed class SharedAvatar
{
    // Figures catch up with the server's place at this rate (per second); much further off, they jump there.
    private const float FollowRate = 10f;
    private const float JumpDistance = 12f;

    private readonly Func<float, float, float>? m_ground;
    private readonly Vector2 m_offset;
    private Vector2 m_shown;
    private float m_shownHeading;

    internal SharedAvatar(int objectId, TownAvatar state, SceneObject figure, Vector2 offset, Func<float, float, float>? ground)
    {
        ObjectId = objectId;
        Kind = state.Kind;
        Owner = state.Owner;
        Number = state.Number;
        Colour = state.Colour;
        Figure = figure;
        m_offset = offset;
        m_ground = ground;
        SetTarget(state);
        m_shown = Target;
        m_shownHeading = Heading;
        Place();
    }

    /// <summary>The server's object id of the avatar.</summary>
    public int ObjectId { get; }

    public TownAvatarKind Kind { get; }

    /// <summary>The host id of a player avatar; 0 for townsfolk.</summary>
    public int Owner { get; }

    /// <summary>Tells townsfolk apart.</summary>
    public int Number { get; }

    public int Colour { get; }

    /// <summary>Where the server last placed it (town metres, x east and y north).</summary>
    public Vector2 Target { get; private set; }

    /// <summary>Degrees clockwise from north.</summary>
    public float Heading { get; private set; }

    /// <summary>How many moves the server sent since it came into sight.</summary>
    public int Moves { get; private set; }

    public SceneObject Figure { get; }

    /// <summary>Where the figure stands now, in the scene.</summary>
    public Vector3 Position => Figure.Transform.Position;

    internal void SetTarget(TownAvatar state)
    {
        Target = new Vector2(TownWire.ToMetres(state.X), TownWire.ToMetres(state.Z));
        Heading = state.Heading / 100f;
        Moves++;
    }

    internal void Follow(float seconds)
    {
        Vector2 way = Target - m_shown;
        float t = 1f - MathF.Exp(-FollowRate * MathF.Max(seconds, 0f));
        m_shown = way.Length() > JumpDistance ? Target : m_shown + (way * t);
        float turn = ((Heading - m_shownHeading + 540f) % 360f) - 180f;
        m_shownHeading += turn * t;
        Place();
    }

    private void Place()
    {
        float x = m_shown.X - m_offset.X, z = m_shown.Y - m_offset.Y;
        float y = m_ground?.Invoke(x, z) ?? 0f;
        Figure.Transform.Position = new Vector3(x, float.IsFinite(y) ? y : 0f, z);
        Figure.Transform.EulerAngles = new Vector3(0f, m_shownHeading, 0f);
    }
}
