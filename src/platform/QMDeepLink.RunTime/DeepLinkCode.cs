/*
 * Holds link kinds and referrer codes that start with built-in numbers and can be overwritten from
 * two Java classes by ReadFromNative. The fields are shared and mutable, so code comparing against
 * them should read them after that call and not keep earlier copies.
 */
using NativeSdk;

namespace com.quillmoor.deeplink;

/// <summary>Link kinds and install-referrer response codes; replaced by the values the Android side publishes.</summary>
public static class DeepLinkCode
{
    /// <summary>
    /// Link kinds and response codes are separate number sets: 1 is DirectLinking here but
    /// SERVICE_UNAVAILABLE below. As fields, not constants, they cannot serve as case labels.
    /// </summary>
    public static int DirectLinking = 1;
    public static int DeferredLinking = 2;

    public static int SERVICE_DISCONNECTED = -1;
    public static int OK = 0;
    public static int SERVICE_UNAVAILABLE = 1;
    public static int FEATURE_NOT_SUPPORTED = 2;
    public static int DEVELOPER_ERROR = 3;
    public static int PERMISSION_ERROR = 4;

    /// <summary>Reads the published values; a value the native side does not publish keeps its start value.</summary>
    internal static void ReadFromNative()
    {
        var linking = new JavaClass(AndroidClasses.ReferrerLinkingUtil);
        // Reading as a nullable int keeps a published 0 apart from a missing value; only null
        // leaves the field as it was.
        DirectLinking = linking.GetStatic<int?>("DirectLinking") ?? DirectLinking;
        DeferredLinking = linking.GetStatic<int?>("DeferredLinking") ?? DeferredLinking;
        var response = new JavaClass(AndroidClasses.InstallReferrerResponse);
        SERVICE_DISCONNECTED = response.GetStatic<int?>("SERVICE_DISCONNECTED") ?? SERVICE_DISCONNECTED;
        OK = response.GetStatic<int?>("OK") ?? OK;
        SERVICE_UNAVAILABLE = response.GetStatic<int?>("SERVICE_UNAVAILABLE") ?? SERVICE_UNAVAILABLE;
        FEATURE_NOT_SUPPORTED = response.GetStatic<int?>("FEATURE_NOT_SUPPORTED") ?? FEATURE_NOT_SUPPORTED;
        DEVELOPER_ERROR = response.GetStatic<int?>("DEVELOPER_ERROR") ?? DEVELOPER_ERROR;
        PERMISSION_ERROR = response.GetStatic<int?>("PERMISSION_ERROR") ?? PERMISSION_ERROR;
    }

    /// <summary>
    /// Repeats the field initialisers by hand, so a changed start value must be changed here too.
    /// </summary>
    internal static void ResetForTests()
    {
        DirectLinking = 1;
        DeferredLinking = 2;
        SERVICE_DISCONNECTED = -1;
        OK = 0;
        SERVICE_UNAVAILABLE = 1;
        FEATURE_NOT_SUPPORTED = 2;
        DEVELOPER_ERROR = 3;
        PERMISSION_ERROR = 4;
    }
}
