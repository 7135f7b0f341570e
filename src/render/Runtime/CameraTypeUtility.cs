namespace Quillmoor.Rendering;

public static class CameraTypeUtility
{
    private static readonly string[] s_cameraTypeNames = Enum.GetNames<CameraRenderType>();

    /// <summary>The enumeration name; a value outside the table reads as the name of value 0.</summary>
    public static string GetName(this CameraRenderType type)
    {
        var i = (int)type;
        return i >= 0 && i < s_cameraTypeNames.Length ? s_cameraTypeNames[i] : s_cameraTypeNames[0];
    }
}
