namespace PlexwireHelper.AppUpdaterRequester;

/// <summary>The error-reply codes with which an entry point refuses.</summary>
#pragma warning disable CA1707
public static class APP_UPDATE_ERROR_CODE
{
    public const int FORCE_UPDATE = 14;
    public const int MAINTENANCE = 15;
}
#pragma warning restore CA1707
