namespace Bonsai;

/// <summary>Which branches a conditional abort may end when its condition changes.</summary>
public enum AbortType
{
    None = 0,
    LowerPriority = 1,
    Self = 2,
    Both = 3,
}
