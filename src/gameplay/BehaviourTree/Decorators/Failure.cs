/*
 * Run returns a constant and does not read ChildStatus, so the parent sees Failure even when the
 * child succeeded.
 */
using System.Text;

namespace Bonsai;

/// <summary>Fails whatever its child did.</summary>
[BonsaiNode("Decorators/", "SmallCross")]
public class Failure : Decorator
{
    public override Status Run() => Status.Failure;

    public override BehaviourNode CreateInstance() => new Failure();

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append("Always fail");
    }
}
