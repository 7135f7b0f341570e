using Engine;

namespace Client;

/// <summary>Carries the authored part of the key material on a template (entries 0, 2, 4 and 6 are used).</summary>
public class GameCoreHelper : Behaviour
{
    [SerializeField]
    public string[] GameData = [];
}
