using System.Text;

namespace Bonsai;

/// <summary>Admits its child when a blackboard key holds a value of exactly the type <see cref="type"/>.</summary>
[BonsaiNode("Hide/", "Condition")]
public class IsValueOfType : ConditionalAbort
{
    public string? key;
    public Type? type;
    public string typename = string.Empty;

    private Action<Blackboard.KeyEvent>? m_observer;

    public override bool Condition() =>
        type is not null && key is not null && Blackboard?.Get(key) is { } value && value.GetType() == type;

    protected override void OnObserverBegin()
    {
        m_observer ??= OnKeyEvent;
        Blackboard?.AddObserver(m_observer);
    }

    protected override void OnObserverEnd()
    {
        if (m_observer is not null)
        {
            Blackboard?.RemoveObserver(m_observer);
        }
    }

    /// <summary>Keeps the type as its assembly-qualified name for hosts that store the node themselves.</summary>
    public void OnBeforeSerialize() => typename = type?.AssemblyQualifiedName ?? string.Empty;

    /// <summary>Resolves the kept type name back; an unknown name leaves no type.</summary>
    public void OnAfterDeserialize() =>
        type = string.IsNullOrEmpty(typename) ? null : Type.GetType(typename, throwOnError: false);

    public override BehaviourNode CreateInstance() => new IsValueOfType();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is IsValueOfType ofType)
        {
            ofType.key = key;
            ofType.type = type;
            ofType.typename = typename;
        }
    }

    public override void Description(StringBuilder builder)
    {
        base.Description(builder);
        builder.Append(Environment.NewLine);
        if (string.IsNullOrEmpty(key))
        {
            builder.Append("No key is set to check");
        }
        else
        {
            builder.Append("Blackboard key ").Append(key).Append(" is ").Append(type is null ? "(no type)" : type.NiceName());
        }
    }

    private void OnKeyEvent(Blackboard.KeyEvent keyEvent)
    {
        if (keyEvent.Key == key)
        {
            Evaluate();
        }
    }
}
