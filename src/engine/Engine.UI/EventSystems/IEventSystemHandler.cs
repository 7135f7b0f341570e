namespace Engine.UI;

/// <summary>The base of the interfaces through which components receive UI events.</summary>
public interface IEventSystemHandler
{
}
