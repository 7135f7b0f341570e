namespace Bonsai;

/// <summary>A node whose children can be walked by index; what the generic traversals need.</summary>
public interface IIterableNode<out T>
{
    T? GetChildAt(int index);

    int ChildCount();
}
