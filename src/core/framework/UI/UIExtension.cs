using Engine;
using Engine.UI;

namespace Quillmoor.Framework.UI;

public static class UIExtension
{
    /// <summary>The transform's text component, or none.</summary>
    public static Text? GetText(this Transform? transform) => transform.IsAlive() ? transform.SceneObject.GetComponent<Text>() : null;

    /// <summary>The transform's button component, or none.</summary>
    public static Button? GetButton(this Transform? transform) => transform.IsAlive() ? transform.SceneObject.GetComponent<Button>() : null;
}
