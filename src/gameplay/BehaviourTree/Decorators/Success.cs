/*
 * Run returns a constant and does not read ChildStatus, so the parent sees Success even when the
 * child failed.
 */
using System.Text;

namespace Bonsai;

/// <summary>Succeeds whatever its child did.</summary>
[BonsaiNode("Decorators/", "SmallCheckmark")]
public class Success : Decorator
{
    public override Status Run() => Status.Success;

    public override BehaviourNode CreateInstance() => new Success();

    public override void Description(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append("Always succeed");
    }
}
