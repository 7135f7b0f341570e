/*
 * Entering the node starts the countdown and each Run takes one tree step off it, so an interval
 * of 1 with no deviation and steps of 0.25 succeeds on the fourth Run.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>Succeeds once its timer, advanced by the tree's step each time the node runs, is done.</summary>
[BonsaiNode("Tasks/", "Timer")]
public class Wait : Task
{
    [JsonProperty("tm")]
    [ShowAtRuntime]
    public Timer timer = new();

    public override void OnEnter() => timer.Start();

    public override Status Run()
    {
        // Without a tree owner the step is 0, so a countdown still running stays where it is.
        timer.Update(treeOwner?.FixedTime ?? 0f);
        return timer.IsDone ? Status.Success : Status.Running;
    }

    public override BehaviourNode CreateInstance() => new Wait();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Wait wait)
        {
            // A separate timer keeps two copies from counting down the same time.
            wait.timer = timer.Clone();
        }
    }

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append(CultureInfo.InvariantCulture, $"Wait for {timer.interval:0.00}s");
    }
}
