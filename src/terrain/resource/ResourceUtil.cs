using Engine;

namespace ZK_Resource;

public static class ResourceUtil
{
    public static void DisposeWebRequest(WebRequest? www)
    {
        if (www is null)
            return;
        if (!www.IsDone)
            EngineLog.LogError("ResourceUtil.DisposeWebRequest: Dispose OndrelWebRequest while Undone !");
        www.Dispose();
    }

    /// <summary>The downloaded bytes of a finished request; a request that failed (a missing file, an error status) throws.</summary>
    internal static byte[] TakeBytes(WebRequest www, string path)
    {
        if (www.Result != WebRequestResult.Success)
            throw new IOException($"Read of {path} failed: {www.Result} {www.ResponseCode} {www.Error}");
        return www.Data;
    }
}
