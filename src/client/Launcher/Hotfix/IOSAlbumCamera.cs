using Engine;

namespace Client;

/// <summary>A marker component that scenes may carry; it does nothing here.</summary>
public class IOSAlbumCamera : Behaviour
{
}
