namespace Client;

/// <summary>Sample counts of the opaque pass.</summary>
public enum MSAA
{
    None = 1,
    _2x = 2,
    _4x = 4,
    _8x = 8,
}
