/*
 * Draws an updater diagnostics window through immediate-mode GUI calls, reading what it shows
 * afresh on each pass. Awake finds the service on the same scene object, Start sizes the window
 * from the screen, and OnGUI then hands DrawWindow to the GUI. Nothing is drawn before both have
 * succeeded. The close button only clears the public Show flag, so setting that flag again brings
 * the window back.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

namespace Quillmoor.AppUpdaterLib.Runtime.Diagnostics;

/// <summary>A read-only diagnostics window of the updater beside its <see cref="AppUpdaterService"/>. Main thread only.</summary>
public sealed class AppUpdaterDebugView : GuiBehaviour
{
    private AppUpdaterService? mService;
    private Vector2 mScrollPos0;
    private Vector2 mScrollPos1;
    private Rect mWindPos;
    private bool mPlaced;

    public bool Show = true;

    protected override void Awake()
    {
        mService = SceneObject.GetComponent<AppUpdaterService>();
        if (mService is null)
        {
            // Disabled before the throw, so the component is already off when the exception leaves
            // Awake.
            Enabled = false;
            throw new InvalidOperationException("GetComponent('AppUpdaterService')");
        }
    }

    protected override void Start()
    {
        // The window takes 80% of each screen dimension and is centred: a 1000 by 500 screen gives
        // 800 by 400 at (100, 50).
        float w = Screen.Width, h = Screen.Height;
        mWindPos = new Rect((w - 0.8f * w) / 2, (h - 0.8f * h) / 2, 0.8f * w, 0.8f * h);
        mPlaced = true;
    }

    public override void OnGUI()
    {
        if (!Show || !mPlaced || mService is null)
            return;
        // The returned rectangle is stored so that a dragged position carries over to the next
        // pass.
        mWindPos = Gui.Window(1, mWindPos, DrawWindow, "AppUpdater Debug Window");
    }

    private void DrawWindow(int id)
    {
        float sw = Screen.Width, sh = Screen.Height;
        // Without a context the labels that depend on it show empty text, and the layout stays the
        // same.
        var context = mService?.Context;
        GuiLayout.BeginVertical();
        GuiLayout.BeginVerticalBox();
        GuiLayout.Label("组件版本 : " + AppUpdaterVersion.GetVersionInfo());
        GuiLayout.Label("客户端唯一id : " + AppUpdaterManager.ClientUniqueId);
        GuiLayout.EndVertical();
        GuiLayout.BeginVerticalBox();
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("关闭调试窗口", GuiLayout.Width(sw / 8)))
            Show = false;
        GuiLayout.EndHorizontal();
        GuiLayout.EndVertical();
        mScrollPos0 = GuiLayout.BeginScrollView(mScrollPos0);
        GuiLayout.BeginVerticalBox();
        GuiLayout.Label("一般信息");
        GuiLayout.Label(VersionManifestParser.Pools.ToString() ?? string.Empty);
        GuiLayout.Label(context?.GetType().FullName ?? string.Empty);
        GuiLayout.EndVertical();
        GuiLayout.EndScrollView();
        GuiLayout.BeginVerticalBox();
        GuiLayout.Label("运行时信息 : ");
        mScrollPos1 = GuiLayout.BeginScrollView(mScrollPos1);
        GuiLayout.Label(context?.InfoStringBuilder.ToString() ?? string.Empty);
        GuiLayout.EndScrollView();
        GuiLayout.EndVertical();
        GuiLayout.EndVertical();
        // The drag area is as large as the screen, so it covers the whole window and not just a
        // title bar.
        Gui.DragWindow(new Rect(0, 0, sw, sh));
    }
}
