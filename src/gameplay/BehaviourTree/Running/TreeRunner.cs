using System.Globalization;
using System.Text;
using static Bonsai.BehaviourNode;

namespace Bonsai;

/// <summary>
/// Runs a tree tick by tick on a given clock and writes a step trace: one line per tick with one mark per node in
/// pre-order. S, F or R: the node ran this tick and returned Success, Failure or Running; '+': the node is on the
/// active path but did not run; '.': the node is idle.
/// </summary>
public sealed class TreeRunner
{
    private readonly TextWriter? m_output;
    private readonly char[] m_marks;

    public TreeRunner(BehaviourTree tree, ITreeClock clock, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(clock);
        Tree = tree;
        m_output = output;
        tree.Clock = clock;
        if (!tree.IsInitialized)
        {
            tree.Start();
        }

        m_marks = new char[tree.Nodes.Count];
        tree.OnNodeRun = Record;
        m_output?.WriteLine(Legend());
    }

    public BehaviourTree Tree { get; }

    public int TickCount { get; private set; }

    /// <summary>Seconds of tree time that the ticks so far added up to.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Begin a new pass on the tick after the root exits; otherwise the runner stops after one pass.</summary>
    public bool RestartPasses { get; set; } = true;

    /// <summary>Reads a tree from its JSON text and starts it.</summary>
    /// <exception cref="BehaviourTreeFormatException">The text is not a valid tree.</exception>
    public static TreeRunner Load(string json, ITreeClock clock, TextWriter? output = null) =>
        new(BehaviourTreeJson.Read(json), clock, output);

    /// <summary>The node names in pre-order, as the trace lines list them.</summary>
    public string Legend()
    {
        var builder = new StringBuilder("nodes:");
        foreach (BehaviourNode node in Tree.Nodes)
        {
            builder.Append(CultureInfo.InvariantCulture, $" {node.PreOrderIndex}={node.GetType().Name}");
        }

        return builder.ToString();
    }

    /// <summary>One tick; returns the marks of the nodes in pre-order.</summary>
    public string Tick()
    {
        if (!Tree.IsRunning && (TickCount == 0 || RestartPasses))
        {
            Tree.BeginTraversal();
        }

        Array.Fill(m_marks, '\0');
        Tree.Update();
        TickCount++;
        Elapsed += Tree.FixedTime;

        for (int i = 0; i < m_marks.Length; i++)
        {
            if (m_marks[i] == '\0')
            {
                m_marks[i] = '.';
            }
        }

        if (Tree.MainIterator is { } main)
        {
            MarkActive(main);
        }

        string line = new(m_marks);
        m_output?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{TickCount,4} {Elapsed,8:0.000}s {line}"));
        return line;
    }

    /// <summary>Several ticks; returns their lines.</summary>
    public IReadOnlyList<string> Run(int ticks)
    {
        var lines = new List<string>(ticks);
        for (int i = 0; i < ticks; i++)
        {
            lines.Add(Tick());
        }

        return lines;
    }

    private void Record(BehaviourNode node, Status status) =>
        m_marks[node.PreOrderIndex] = status switch
        {
            Status.Success => 'S',
            Status.Failure => 'F',
            _ => 'R',
        };

    private void MarkActive(BehaviourIterator iterator)
    {
        for (int depth = 0; depth < iterator.Depth; depth++)
        {
            int index = iterator.IndexAt(depth);
            if (m_marks[index] == '.')
            {
                m_marks[index] = '+';
            }

            if (Tree.Nodes[index] is ParallelComposite parallel)
            {
                foreach (BehaviourIterator branch in parallel.BranchIterators)
                {
                    MarkActive(branch);
                }
            }
        }
    }
}
