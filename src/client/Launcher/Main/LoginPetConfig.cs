using System.Numerics;
using Engine;

namespace Client;

/// <summary>Authored placement of the pet on the login screen; read by the hot-update module.</summary>
public class LoginPetConfig : Behaviour
{
    public Vector3 PetPos = new(0, 0, 480);

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 PetRotation = new(0, 160, 0);

    public float PetScale = 500;
}
