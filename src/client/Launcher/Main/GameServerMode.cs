namespace Client;

/// <summary>Which server the client talks to.</summary>
public enum GameServerMode
{
    ClientOnly = 0,
    Local = 1,
    DevServer = 2,
    AWS = 3,
}
