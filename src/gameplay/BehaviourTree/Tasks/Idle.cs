/*
 * Returns Running from each Run and keeps no state of its own, so the node never finishes by
 * itself.
 */
using System.Text;

namespace Bonsai;

/// <summary>Runs forever.</summary>
[BonsaiNode("Tasks/", "Hourglass")]
public class Idle : Task
{
    public override Status Run() => Status.Running;

    public override BehaviourNode CreateInstance() => new Idle();

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append("Run forever");
    }
}
