/*
 * Shows the state of the bundle manager in a window and lets a developer trigger loads and unloads
 * by hand. Init stores the handle and places the window, after which each OnGUI pass rebuilds the
 * summary text and draws it above one of two views, bundles or requests. Each view is a list on
 * the left that sets a selection field and a detail pane on the right that reads it. The lists
 * read the handle's live collections, while the buttons act through the static ABMgrHandle.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AssetBundleManager.Runtime.Diagnostics;

/// <summary>
/// A diagnostics window over the bundle manager: counts, the bundles with their uses and dependencies, the
/// requests, and buttons that load through the manager. Draws nothing until <see cref="Init"/>. Main thread only.
/// </summary>
public sealed class AssetBundleManagerDebugView : GuiBehaviour
{
    private static readonly LazyLogger s_mLogger = new("AssetBundleManager");
    /// <summary>
    /// The order matters: DrawWin treats index 0 as the bundle view and any other index as the
    /// request view.
    /// </summary>
    private static readonly string[] names = ["ABInfo", "ABRequestInfo"];

    private readonly StringBuilder mBaseInfoSb = new();
    private Rect mWindPos;
    private bool mInitialize;
    private ABConfigHandle? mAbConfigHandle;
    private Vector2 mAbScrollPos;
    private Vector2 mAbScrollPos1;
    private Vector2 mAbRequestScrollPos;
    private Vector2 mAbRequestScrollPos1;
    /// <summary>
    /// Holds the item itself and not its name, so the detail pane keeps showing it until another is
    /// picked, even if it has left the handle's list.
    /// </summary>
    private ABItem? mCurSelectedAbItem;
    private ABRequest? mCurSelectedAbRequest;
    private int selectedAbViewIdx;

    /// <summary>The summary text of the last pass.</summary>
    public string Summary => mBaseInfoSb.ToString();

    public bool IsInitialized => mInitialize;

    public ABConfigHandle? Handle => mAbConfigHandle;

    /// <summary>
    /// Only the first call counts; later ones return without looking at their handle. A null handle
    /// is accepted, and the window then shows empty lists and no counts.
    /// </summary>
    public void Init(ABConfigHandle? handle)
    {
        if (mInitialize)
            return;
        mAbConfigHandle = handle;
        InitializeComponent();
        // Set last, because OnGUI starts drawing as soon as it is true and needs the window
        // rectangle.
        mInitialize = true;
    }

    private void InitializeComponent()
    {
        float w = Screen.Width, h = Screen.Height;
        mWindPos = new Rect((w - 0.8f * w) / 2, (h - 0.8f * h) / 2, 0.8f * w, 0.8f * h);
    }

    public override void OnGUI()
    {
        if (mInitialize)
            DrawGUI();
    }

    /// <summary>
    /// Takes what follows the last slash: "abscene/town" gives "town", "town" stays as it is, and a
    /// path that ends in a slash gives an empty string.
    /// </summary>
    public static string GetSceneName(string scenePath)
    {
        var i = scenePath.LastIndexOf('/');
        return i < 0 ? scenePath : scenePath[(i + 1)..];
    }

    /// <summary>
    /// Being an iterator, it does nothing until a routine steps it. It then yields once per step
    /// while the operation is unfinished; a null operation ends the wait at once.
    /// </summary>
    public IEnumerator LoadSceneAsync(string scenePath)
    {
        var op = ABMgrHandle.LoadSceneAsync(GetSceneName(scenePath), LoadSceneMode.Single);
        while (op is not null && !op.IsDone)
            yield return null;
        s_mLogger.Value?.Info("Load scene async that path is \"" + scenePath + "\" completed .");
    }

    /// <summary>
    /// Refills the one shared builder, so Summary reflects the last call. The version line appears
    /// only when client information exists, and the four counts only when there is a handle.
    /// </summary>
    internal void GrabResourceSystemInfo()
    {
        mBaseInfoSb.Clear();
        if (AssetsFileSystem.ConfigInfoClient is { } info)
            mBaseInfoSb.Append("App Version : ").Append(info.Ver).Append('\n');
        mBaseInfoSb.Append("Resource Mode : Ondrel resource ").Append('\n');
        if (mAbConfigHandle is not { } t)
            return;
        var inv = CultureInfo.InvariantCulture;
        mBaseInfoSb.AppendFormat(inv, "Total ab count : {0}", t.ABItemList.Count).Append('\n');
        mBaseInfoSb.AppendFormat(inv, "Total ab request count : {0}", t.Cache.Count).Append('\n');
        mBaseInfoSb.AppendFormat(inv, "Current loading ab count : {0}", t.updateList.Count).Append('\n');
        // Counts finished requests by walking the whole cache: with three requests of which two
        // are done, the fold goes from 0 to 2. An empty cache gives 0.
        mBaseInfoSb.AppendFormat(inv, "Current loaded request count : {0}", t.Cache.Values.Aggregate(0, (n, r) => r.IsDone ? n + 1 : n)).Append('\n');
    }

    private void DrawGUI()
    {
        // Runs before the window is drawn because DrawWin prints the text that this call builds.
        GrabResourceSystemInfo();
        mWindPos = Gui.Window(100, mWindPos, DrawWin, "AB Debug View");
    }

    private void DrawWin(int id)
    {
        float sw = Screen.Width, sh = Screen.Height;
        GuiLayout.BeginVertical();
        GuiLayout.BeginVerticalBox();
        GuiLayout.Label(mBaseInfoSb.ToString());
        GuiLayout.EndVertical();
        GuiLayout.Space(5);
        // The grid returns the chosen index, which must be stored or the choice would be lost on
        // the next pass.
        selectedAbViewIdx = GuiLayout.SelectionGrid(selectedAbViewIdx, names, 2);
        GuiLayout.Space(5);
        // Each Begin call here needs its End call in reverse order, whichever view is drawn in
        // between.
        GuiLayout.BeginVerticalBox(GuiLayout.Height(sh * 0.4f));
        GuiLayout.BeginHorizontalBox();
        if (selectedAbViewIdx == 0)
            DrawAbItemInfo(sw);
        else
            DrawRequestInfo(sw);
        GuiLayout.EndHorizontal();
        GuiLayout.EndVertical();
        SceneButtons("tanksexample", "TanksExample", "tanksexample");
        SceneButtons("testscene", "testscene", "testscene");
        GuiLayout.EndVertical();
        Gui.DragWindow(new Rect(0, 0, sw, sh));
    }

    /// <summary>
    /// Only the scene argument reaches the manager; the two labels just change the button texts.
    /// The operations of the asynchronous calls are not kept, so these buttons neither wait nor log
    /// completion, unlike LoadSceneAsync in this class.
    /// </summary>
    private void SceneButtons(string scene, string loadLabel, string unloadLabel)
    {
        GuiLayout.BeginHorizontalBox();
        if (GuiLayout.Button("Load " + loadLabel + " Single"))
            ABMgrHandle.LoadScene(scene, LoadSceneMode.Single);
        if (GuiLayout.Button("UnLoad " + unloadLabel))
            ABMgrHandle.UnLoadScene(scene);
        if (GuiLayout.Button("Load " + loadLabel + " Single Async"))
            ABMgrHandle.LoadSceneAsync(scene, LoadSceneMode.Single);
        if (GuiLayout.Button("UnLoad " + unloadLabel + " Async"))
            ABMgrHandle.UnLoadSceneAsync(scene);
        if (GuiLayout.Button("Load " + loadLabel + " Additive"))
            ABMgrHandle.LoadScene(scene, LoadSceneMode.Additive);
        if (GuiLayout.Button("Async Load " + loadLabel + " Additive"))
            ABMgrHandle.LoadSceneAsync(scene, LoadSceneMode.Additive);
        GuiLayout.EndHorizontal();
    }

    private void DrawAbItemInfo(float sw)
    {
        mAbScrollPos = GuiLayout.BeginScrollView(mAbScrollPos, GuiLayout.Width(sw / 2));
        // The scroll view is opened and closed outside this check, so the layout calls stay paired
        // without a handle.
        if (mAbConfigHandle is not null)
        {
            foreach (var item in mAbConfigHandle.ABItemList.Values)
            {
                // A press only records the selection. The load buttons come after the loop, so
                // they never run while this list is being enumerated.
                if (GuiLayout.Button(item.Table.Name))
                    mCurSelectedAbItem = item;
            }
        }
        GuiLayout.EndScrollView();
        GuiLayout.Space(10);
        GuiLayout.BeginVertical(GuiLayout.Width(sw / 5));
        if (mCurSelectedAbItem is not { } sel)
        {
            GuiLayout.Label("Pleause select a ab item");
        }
        else
        {
            var name = sel.Table.Name;
            GuiLayout.BeginHorizontal();
            // The prefix alone decides which buttons appear, and its case counts: "abscene/town"
            // is handled as a scene named "town", while "AbScene/town" would get the asset
            // buttons.
            if (name.StartsWith("abscene/", StringComparison.Ordinal))
            {
                if (GuiLayout.Button("Load Scene"))
                    ABMgrHandle.LoadScene(GetSceneName(name), LoadSceneMode.Single);
                if (GuiLayout.Button("Unload Scene"))
                    ABMgrHandle.UnLoadScene(GetSceneName(name));
                // Needs StartRoutine, since calling the iterator alone would load nothing.
                if (GuiLayout.Button("Load Scene Async"))
                    StartRoutine(LoadSceneAsync(name));
            }
            else
            {
                if (GuiLayout.Button("Load"))
                    ABMgrHandle.Load(name, typeof(EngineObject));
                if (GuiLayout.Button("LoadAndInit"))
                {
                    ABMgrHandle.LoadAndInit(name, obj =>
                    {
                        // A null object means the load gave nothing, and then no line is logged.
                        if (obj is not null)
                            s_mLogger.Value?.Info("Type : " + obj.GetType().Name);
                    }, false);
                }
            }
            GuiLayout.EndHorizontal();
            GuiLayout.Space(5);
            GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "Refer count : {0}", sel.UseCount));
            mAbScrollPos1 = GuiLayout.BeginScrollView(mAbScrollPos1);
            GuiLayout.Label("Dependencies : ");
            // Both the dependency list and its single entries can be null, so each is checked
            // before a name is read.
            if (sel.Dependencies is not null)
            {
                foreach (var dep in sel.Dependencies)
                {
                    if (dep is not null)
                        GuiLayout.Label(dep.Table.Name);
                }
            }
            GuiLayout.Space(4);
            GuiLayout.EndScrollView();
        }
        GuiLayout.EndVertical();
    }

    /// <summary>A request's line in the list: "Done" and its path once its bundle is ready, else its key.</summary>
    internal static string RequestLabel(string key, ABRequest req) => req.IsDone ? "Done" + req.Path : key;

    /// <summary>
    /// Works like the bundle view, but reads the handle's request cache and has no load buttons.
    /// The selected request is held directly, so its use count and done flag are read live on each
    /// pass.
    /// </summary>
    private void DrawRequestInfo(float sw)
    {
        mAbRequestScrollPos = GuiLayout.BeginScrollView(mAbRequestScrollPos, GuiLayout.Width(sw / 5));
        if (mAbConfigHandle is not null)
        {
            foreach (var (key, req) in mAbConfigHandle.Cache)
            {
                // The caption is computed on each pass, so a line changes from its key to "Done"
                // plus the path once the request finishes.
                if (GuiLayout.Button(RequestLabel(key, req)))
                    mCurSelectedAbRequest = req;
            }
        }
        GuiLayout.EndScrollView();
        GuiLayout.Space(10);
        GuiLayout.BeginVertical(GuiLayout.Width(sw / 5));
        if (mCurSelectedAbRequest is not { } r)
        {
            GuiLayout.Label("Pleause select a request item");
        }
        else
        {
            mAbRequestScrollPos1 = GuiLayout.BeginScrollView(mAbRequestScrollPos1);
            GuiLayout.Label("Path : " + r.Path);
            GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "UserCount : {0}", r.UseCount));
            GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "IsDone : {0}", r.IsDone));
            GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "IsScene : {0}", r.IsScene));
            GuiLayout.EndScrollView();
        }
        GuiLayout.EndVertical();
    }
}
