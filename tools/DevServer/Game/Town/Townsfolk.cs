using System.Numerics;
using Bonsai;
using Corvid.Utility;

namespace DevServer.Game.Town;

/// <summary>One of the townsfolk: a figure on the server that its behaviour tree walks along its route.</summary>
public sealed class Townsfolk : ITownWalker
{
    private readonly Random m_random;
    private int m_point;
    private int m_target = -1;

    internal Townsfolk(TownsfolkDefinition definition, int number, BehaviourTree? tree)
    {
        Definition = definition;
        Number = number;
        GameId = new GameId(0, number);
        Position = definition.Route[0];
        Tree = tree;
        // Seeded by the number, so a run of the server walks its townsfolk the same way every time.
        m_random = new Random(number * 7919);
        tree?.Blackboard?.Set(TownNodes.WalkerKey, this);
    }

    public TownsfolkDefinition Definition { get; }

    public string Name => Definition.Name;

    public int Number { get; }

    public GameId GameId { get; }

    /// <summary>Metres (x east, y north).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Degrees clockwise from north.</summary>
    public float Heading { get; private set; }

    /// <summary>Null when its tree could not be read: it stands at the start of its route.</summary>
    public BehaviourTree? Tree { get; }

    public TreeRunner? Runner { get; internal set; }

    /// <summary>The point it walks to, or -1 before its tree chose one.</summary>
    public int Target => m_target;

    public float Walked { get; private set; }

    public bool ChooseNextPoint(bool atRandom)
    {
        IReadOnlyList<Vector2> route = Definition.Route;
        if (atRandom)
        {
            int next = m_random.Next(route.Count - 1);
            m_target = next >= m_point ? next + 1 : next;
        }
        else
        {
            m_target = (m_point + 1) % route.Count;
        }

        return true;
    }

    public bool WalkToPoint(float seconds)
    {
        if (m_target < 0)
        {
            return false;
        }

        Vector2 goal = Definition.Route[m_target];
        Vector2 way = goal - Position;
        float left = way.Length();
        float step = Definition.Speed * MathF.Max(seconds, 0f);
        if (left <= step || left < 1e-3f)
        {
            Walked += left;
            Position = goal;
            m_point = m_target;
            return true;
        }

        Heading = MathF.Atan2(way.X, way.Y) * (180f / MathF.PI);
        Position += way / left * step;
        Walked += step;
        return false;
    }
}
