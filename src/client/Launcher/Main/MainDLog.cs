namespace Client;

/// <summary>The launcher's silent debug front: both calls discard their message.</summary>
public static class MainDLog
{
    public static void Log(string text)
    {
    }

    public static void LogError(string text)
    {
    }
}
