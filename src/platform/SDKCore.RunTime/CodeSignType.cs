/*
 * Numbers the signing variants that QMSDKConfig stores, with Dev as default.
 */
namespace com.quillmoor.clientsdk;

public enum CodeSignType
{
    Dev = 0,
    Adhoc = 1,
    Appstore = 2,
}
