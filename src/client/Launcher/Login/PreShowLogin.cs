using Engine;

namespace Client;

/// <summary>The scene component that opens the login screen at start.</summary>
public class PreShowLogin : Behaviour
{
    public SceneObject? MainLayer;

    public SceneObject? TipLayer;

    /// <summary>Shows the development start screen instead of the login screen (the engine-editor path).</summary>
    public static bool ShowDevelopmentScreen;

    protected override void Awake()
    {
        GameMainManager.MainLayer = MainLayer;
        GameMainManager.TipLayer = TipLayer;
        if (ShowDevelopmentScreen)
        {
            EngineLog.Log("PreShowLogin: the development start screen replaces the login screen.");
            GameInitScreen.Show();
            return;
        }
        ExitGameUI.Init();
        LoginLoadingUI.HideUserChangeBtn();
        LoginLoadingUI.Show();
    }
}
