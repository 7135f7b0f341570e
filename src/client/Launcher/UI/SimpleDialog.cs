using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>
/// The launcher's message dialog: a title, a message that scrolls when long, and up to two buttons with one
/// callback each. Open it with one of the static openers, then set the callbacks.
/// </summary>
public class SimpleDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/SimpleDialog";

    /// <summary>The message height the template already has room for.</summary>
    public const float TemplateContentHeight = 144f;

    /// <summary>Most the dialog grows for a long message; beyond it the message scrolls.</summary>
    public const float MaxContentGrowth = 800f;

    // Authored in the template.
    public Text? Title;
    public Text? Message;
    public Button[] Buttons = [];
    public RectTransform[] TwoButtonHolders = [];
    public RectTransform? OneButtonHolder;
    public Text[] ButtonTxts = [];
    public RectTransform? TopContentRect;
    public RectTransform? ScrollContentRect;
    public ScrollRect? ScrollRect;
    public Button? CloseDialogBtn;

    internal int activeButtonCount;
    internal string? titleLocKey;
    internal string? bodyLocKey;
    internal string[]? actionLocKeys;
    internal Dictionary<string, object?>? replacements;
    internal Action?[]? buttonCallbacks;
    internal Action? m_DefaultCloseCallBack;
    internal float savedContentHeight = TemplateContentHeight;

    private readonly List<(Button Button, Action Handler)> _handlers = new();

    /// <summary>Open dialogs in the order they opened; the latest counts as the topmost.</summary>
    private static readonly List<SimpleDialog> s_open = new();

    public bool DismissOnAnyButton { get; set; } = true;

    public int ActiveButtonCount => activeButtonCount;

    public float SavedContentHeight => savedContentHeight;

    protected override void InitUI()
    {
        savedContentHeight = TemplateContentHeight;
        DismissOnAnyButton = true;
        if (ScrollRect is not null)
            ScrollRect.Enabled = false;
        s_open.Add(this);
    }

    protected override void InitContent() =>
        // The launcher's log keeps errors only, and a dialog is what the player meets, so it is written there.
        EngineLog.LogError("dialog: " + Describe(titleLocKey, Title) + " / " + Describe(bodyLocKey, Message));

    protected override void OnDispose() => s_open.Remove(this);

    private static string Describe(string? key, Text? shown) =>
        (string.IsNullOrEmpty(key) ? shown?.Value ?? string.Empty : key).ReplaceLineEndings(" ");

    /// <summary>The title key (or title) of the topmost open dialog with a button; none when there is none.</summary>
    public static string? TopmostTitle() => Topmost() is { } dialog ? Describe(dialog.titleLocKey, dialog.Title) : null;

    /// <summary>Presses the first button of the topmost open dialog, as the player would; false when no dialog has a button.</summary>
    public static bool PressTopmost()
    {
        if (Topmost() is not { } dialog)
            return false;
        dialog.OnClicked(0);
        return true;
    }

    private static SimpleDialog? Topmost()
    {
        for (var i = s_open.Count - 1; i >= 0; i--)
        {
            var dialog = s_open[i];
            if (!dialog.IsAlive())
            {
                s_open.RemoveAt(i);
                continue;
            }
            if (!dialog.IsClosing && dialog.activeButtonCount > 0 && dialog.SceneObject.ActiveInHierarchy)
                return dialog;
        }
        return null;
    }

    protected override void ConfigListeners()
    {
        for (var i = 0; i < Buttons.Length; i++)
        {
            var index = i;
            Listen(Buttons[i], () => OnClicked(index));
        }
        if (CloseDialogBtn is not null)
            Listen(CloseDialogBtn, CancelDialog);
    }

    protected override void RemoveListeners()
    {
        foreach (var (button, handler) in _handlers)
            button.OnClick.RemoveListener(handler);
        _handlers.Clear();
    }

    private void Listen(Button? button, Action handler)
    {
        if (button is null)
            return;
        button.OnClick.AddListener(handler);
        _handlers.Add((button, handler));
    }

    /// <summary>Where dialogs go: "RootUI/UICanvas/Tips", else "AppStart/RootUI/UICanvas/Tip", else the launcher's tip layer.</summary>
    public static SceneObject? TipsParent() =>
        SceneObject.Find("RootUI/UICanvas/Tips") ?? SceneObject.Find("AppStart/RootUI/UICanvas/Tip") ?? LauncherUi.TipLayer;

    private static SimpleDialog? Open() => Instantiate<SimpleDialog>(TemplateKey, TipsParent(), Vector3.Zero);

    /// <summary>Opens a dialog with ready texts; set the callbacks afterwards.</summary>
    public static SimpleDialog? OpenDialog(string? title, string? message, params string[] actionText) =>
        Open()?.SetText(title, message, actionText);

    public static SimpleDialog? OpenLocalized(string? titleLocKey, string? messageLocKey, params string[] actionLocKeys) =>
        Open()?.SetLocKeys(titleLocKey, messageLocKey, actionLocKeys);

    /// <summary>Opens a keyed dialog drawn above the others at <paramref name="orderInLayer"/>.</summary>
    public static SimpleDialog? OpenLocalizedWithOrder(string? titleLocKey, string? messageLocKey, int orderInLayer, params string[] actionLocKeys)
    {
        var dialog = Open();
        if (dialog is null)
            return null;
        var canvas = dialog.SceneObject.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = orderInLayer;
        dialog.SceneObject.GetOrAddComponent<GraphicRaycaster>();
        return dialog.SetLocKeys(titleLocKey, messageLocKey, actionLocKeys);
    }

    /// <summary>One-button keyed dialog. Without a callback and with <paramref name="dismissOnBtn"/> false the button leaves it open.</summary>
    public static SimpleDialog? ShowLocalizedMessage(string? messageLocKey, string? titleLocKey, string confirmBtnLocKey, Action? btnCallback, bool dismissOnBtn)
    {
        var dialog = OpenLocalized(titleLocKey, messageLocKey, confirmBtnLocKey);
        if (dialog is null)
            return null;
        dialog.DismissOnAnyButton = dismissOnBtn;
        if (btnCallback is null && dismissOnBtn)
            return dialog;
        dialog.buttonCallbacks = [btnCallback ?? (static () => { })];
        return dialog;
    }

    public SimpleDialog SetText(string? title, string? body, string[]? actionText)
    {
        actionText ??= [];
        Title?.SceneObject.SetActive(!string.IsNullOrEmpty(title));
        Title?.Value = title ?? string.Empty;
        SetMessageText(body);
        activeButtonCount = Math.Min(actionText.Length, Math.Min(Buttons.Length, ButtonTxts.Length));
        for (var i = 0; i < activeButtonCount; i++)
            ButtonTxts[i].Value = actionText[i] ?? string.Empty;
        LayoutButtons();
        return this;
    }

    public void SetMessageText(string? message)
    {
        message = (message ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal);
        if (Message is null)
            return;
        Message.Value = message;
        ApplyContentHeight(Message.PreferredHeight);
    }

    public SimpleDialog SetLocKeys(string? titleLocKey, string? bodyLocKey, string[]? actionLocKeys)
    {
        this.titleLocKey = titleLocKey;
        this.bodyLocKey = bodyLocKey;
        this.actionLocKeys = actionLocKeys;
        LocalizeAndLayoutButtons();
        return this;
    }

    public SimpleDialog SetLocReplacements(Dictionary<string, object?>? replacements)
    {
        this.replacements = replacements;
        LocalizeAndLayoutButtons();
        return this;
    }

    public SimpleDialog SetButtonCallbacks(params Action?[]? callbacks)
    {
        buttonCallbacks = callbacks;
        return this;
    }

    public SimpleDialog SetDefaultCloseCallbacks(Action? callback)
    {
        m_DefaultCloseCallBack = callback;
        return this;
    }

    public void SetMessageAlign(TextAnchor anchor) => Message?.Alignment = anchor;

    public Text? GetTextField() => Message;

    /// <summary>A button press: its callback runs; the dialog closes unless a callback ran and dismissing is off.</summary>
    public void OnClicked(int buttonIndex)
    {
        var callbacks = buttonCallbacks;
        if (callbacks is not null && buttonIndex >= 0 && buttonIndex < callbacks.Length && callbacks[buttonIndex] is { } callback)
        {
            callback();
            if (!DismissOnAnyButton)
                return;
        }
        Close();
    }

    /// <summary>The close button: runs the default close callback once; the dialog stays.</summary>
    public void CancelDialog()
    {
        var callback = m_DefaultCloseCallBack;
        m_DefaultCloseCallBack = null;
        callback?.Invoke();
    }

    public override void OnAndroidBackClick() => OnClicked(0);

    /// <summary>Grows the dialog for a message of <paramref name="preferredHeight"/>; beyond the growth cap the message scrolls.</summary>
    internal void ApplyContentHeight(float preferredHeight)
    {
        if (ScrollRect is not null)
            ScrollRect.Enabled = false;
        if (!(preferredHeight > 0))
            return;
        var saved = savedContentHeight;
        if (preferredHeight > saved)
            savedContentHeight = preferredHeight;
        var extra = preferredHeight - saved;
        if (!(extra > 0))
            return;
        if (ScrollContentRect is not null)
            SetHeight(ScrollContentRect, GetHeight(ScrollContentRect) + extra);
        if (extra > MaxContentGrowth)
        {
            if (ScrollRect is not null)
                ScrollRect.Enabled = true;
            extra = MaxContentGrowth;
        }
        var topGrowth = extra;
        if (Transform is RectTransform self)
        {
            var height = GetHeight(self);
            var limited = Math.Min(height + extra, LauncherUi.SimHeight - 100);
            SetHeight(self, limited);
            if (limited - height < extra)
            {
                // The screen cut the growth: keep the message area inside the dialog and let the rest scroll.
                topGrowth = limited - height;
                if (ScrollRect is not null)
                    ScrollRect.Enabled = true;
            }
        }
        if (TopContentRect is not null)
            SetHeight(TopContentRect, GetHeight(TopContentRect) + topGrowth);
    }

    protected virtual void LocalizeAndLayoutButtons()
    {
        Title?.SceneObject.SetActive(!string.IsNullOrEmpty(titleLocKey));
        Title?.Value = LauncherUi.Translate(titleLocKey ?? string.Empty, titleLocKey ?? string.Empty);
        SetMessageText(LauncherUi.Translate(bodyLocKey ?? string.Empty, bodyLocKey ?? string.Empty));
        var keys = actionLocKeys ?? [];
        activeButtonCount = Math.Min(keys.Length, Math.Min(Buttons.Length, ButtonTxts.Length));
        for (var i = 0; i < activeButtonCount; i++)
            ButtonTxts[i].Value = LauncherUi.Translate(keys[i] ?? string.Empty);
        LayoutButtons();
    }

    /// <summary>The slot after the ten base operations; the template's message height is fixed here.</summary>
    public virtual void SetOriginTxtHeight() => savedContentHeight = TemplateContentHeight;

    protected void LayoutButtons()
    {
        if (activeButtonCount == 2 && TwoButtonHolders.Length >= 2)
        {
            Place(Buttons[0], TwoButtonHolders[0]);
            Place(Buttons[1], TwoButtonHolders[1]);
        }
        else if (activeButtonCount == 1 && OneButtonHolder is not null)
        {
            Place(Buttons[0], OneButtonHolder);
        }
        for (var i = 0; i < Buttons.Length; i++)
            Buttons[i].SceneObject.SetActive(i < activeButtonCount);
    }

    private static void Place(Button button, RectTransform holder)
    {
        button.Transform.SetParent(holder, false);
        if (button.Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}
