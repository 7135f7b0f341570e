/*
 * Repeats a child by counting the passes started since entry. OnEnter only resets the counter and
 * does not enter the child, so Run starts the first pass as well as the later ones. Each time the
 * child has exited, Run is stepped again and either traverses it once more or ends with its
 * status.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>Runs its child <see cref="loopCount"/> times in a row, or forever, and returns the last status.</summary>
[BonsaiNode("Decorators/", "RepeatArrow")]
public class Repeater : Decorator
{
    [JsonProperty("lc")]
    public int loopCount = 1;

    [JsonProperty("il")]
    public bool infiniteLoop;

    private int loopCounter;

    public override void OnEnter() => loopCounter = 0;

    public override Status Run()
    {
        // Without a child there is nothing to repeat: the repeater ends as a childless leaf would.
        if (child is null)
        {
            return ChildStatus ?? Status.Failure;
        }

        if (infiniteLoop)
        {
            Iterator!.Traverse(child);
            return Status.Running;
        }

        // With loopCount 2, the first two calls of Run raise the counter to 1 and 2 and start the
        // child; the third finds 2 >= 2 and returns. Zero or less starts no pass.
        if (loopCounter >= loopCount)
        {
            return ChildStatus ?? Status.Failure;
        }

        loopCounter++;
        Iterator!.Traverse(child);
        return Status.Running;
    }

    public override BehaviourNode CreateInstance() => new Repeater();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Repeater repeater)
        {
            repeater.loopCount = loopCount;
            repeater.infiniteLoop = infiniteLoop;
        }
    }

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (infiniteLoop)
        {
            builder.Append("Loop forever");
        }
        else if (loopCount <= 0)
        {
            builder.Append("Don't loop");
        }
        else if (loopCount == 1)
        {
            builder.Append("Loop once");
        }
        else
        {
            builder.Append(CultureInfo.InvariantCulture, $"Loop {loopCount} times");
        }
    }
}
