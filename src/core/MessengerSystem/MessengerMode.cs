namespace Quillmoor.Core.MessengerSystem;

public enum MessengerMode
{
    /// <summary>A broadcast to an id without listeners is an error.</summary>
    RequireListener = 0,
    DontRequireListener = 1,
}
