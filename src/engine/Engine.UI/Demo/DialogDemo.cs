/*
 * Builds a sample update dialog from a JSON template written in code. TemplateJson puts the text
 * constants into the document, Build turns it into scene objects, adds an event system beside the
 * canvas, and attaches a DialogDemoDriver to the canvas. The driver finds the message and both
 * buttons by their paths under the canvas, such as Dialog/Message, so renaming a node in the
 * template means changing those paths and the scroll view's Content reference too. Clicks go from
 * the event system through the canvas's raycaster to the buttons, and from there to the driver's
 * log lines.
 */
namespace Engine.UI.Demo;

/// <summary>
/// A dialog made from a UI template: a title, a long Chinese message in a scroll view and two buttons, on a
/// 1280 x 720 reference canvas. Register it with <c>SceneLoader.RegisterBuiltIn(DialogDemo.SceneName, DialogDemo.Build)</c>.
/// </summary>
public static class DialogDemo
{
    public const string SceneName = "Dialog";

    /// <summary>
    /// Goes into a JSON string in TemplateJson as it stands, without escaping. A straight double
    /// quote, a backslash or a line break in it would make the template invalid JSON; the same
    /// holds for CancelText and ConfirmText.
    /// </summary>
    public const string Title = "发现新版本";

    /// <summary>
    /// Only line breaks are escaped for JSON: TemplateJson turns each one into a backslash and an
    /// n, which the parser reads back as a break. The quotation marks inside are curly ones, which
    /// JSON takes as plain characters; straight ones would end the string early. The text view is
    /// 688 x 276 units (760 - 36 - 36 wide, 500 - 120 - 104 high), and the fitter sizes Content to
    /// the text, so a longer message scrolls.
    /// </summary>
    public const string Message =
        "检测到新的资源版本，需要下载更新后才能继续游戏。下载过程中请保持网络连接稳定，建议在无线网络环境下进行，以免消耗过多的移动数据流量。\n" +
        "更新完成后游戏将自动重新启动，您的账号数据和游戏进度都会完整保留，无需重新登录。\n" +
        "如果下载失败，请先检查设备的剩余存储空间是否充足，然后点击“立即更新”重试。若问题持续存在，可以通过设置页面中的“联系客服”告诉我们，我们会尽快为您处理。\n" +
        "本次更新内容：新增春季家园装饰套装；优化了好友列表的加载速度；修复了部分机型上聊天输入框无法弹出键盘的问题；调整了每日任务的奖励数量。\n" +
        "感谢您的耐心等待，祝您游戏愉快！";

    /// <summary>
    /// The label of the left button, which spans -275 to -25 from the dialog's middle (250 wide,
    /// centred on -150). The driver logs clicks with its own copy of this text, so a change here
    /// does not reach the log.
    /// </summary>
    public const string CancelText = "稍后再说";

    /// <summary>
    /// The label of the right button, which spans 25 to 275 and so leaves a gap of 50 after the
    /// left one. The driver's log text is a separate copy here too.
    /// </summary>
    public const string ConfirmText = "立即更新";

    /// <summary>The dialog's template document.</summary>
    public static string TemplateJson => $$"""
        {
          "root": {
            "name": "UICanvas",
            "layer": "UI",
            "components": [
              { "type": "Engine.UI.Canvas, Engine.UI", "fields": { "SortingOrder": 0 } },
              { "type": "Engine.UI.CanvasScaler, Engine.UI", "fields": { "ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5 } },
              { "type": "Engine.UI.GraphicRaycaster, Engine.UI" }
            ],
            "children": [
              {
                "name": "Shade",
                "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                "components": [ { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#0A1220B0" } } ]
              },
              {
                "name": "Dialog",
                "transform": { "fields": { "SizeDelta": [760, 500] } },
                "components": [ { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#F4EFE6" } } ],
                "children": [
                  {
                    "name": "TitleBar",
                    "transform": { "fields": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 84], "AnchoredPosition": [0, 0] } },
                    "components": [ { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#D9A25B" } } ],
                    "children": [
                      {
                        "name": "Title",
                        "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, 0] } },
                        "components": [ { "type": "Engine.UI.Text, Engine.UI", "fields": { "Value": "{{Title}}", "FontSize": 38, "FontStyle": "Bold", "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ]
                      }
                    ]
                  },
                  {
                    "name": "Message",
                    "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [36, 120], "OffsetMax": [-36, -104] } },
                    "components": [
                      { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#FFFFFF" } },
                      { "type": "Engine.UI.RectMask2D, Engine.UI" },
                      { "type": "Engine.UI.ScrollRect, Engine.UI", "fields": { "Content": { "$ref": "Dialog/Message/Content" }, "Horizontal": false, "MovementType": "Clamped" } }
                    ],
                    "children": [
                      {
                        "name": "Content",
                        "transform": { "fields": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [-32, 100], "AnchoredPosition": [0, -14] } },
                        "components": [
                          { "type": "Engine.UI.Text, Engine.UI", "fields": { "Value": "{{Message.Replace("\n", "\\n")}}", "FontSize": 25, "LineSpacing": 1.15, "Color": "#3B3328", "VerticalOverflow": "Overflow" } },
                          { "type": "Engine.UI.ContentSizeFitter, Engine.UI", "fields": { "VerticalFit": "PreferredSize" } }
                        ]
                      }
                    ]
                  },
                  {
                    "name": "CancelButton",
                    "transform": { "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [250, 68], "AnchoredPosition": [-150, 30] } },
                    "components": [
                      { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#9AA3AE" } },
                      { "type": "Engine.UI.Button, Engine.UI" }
                    ],
                    "children": [
                      {
                        "name": "Label",
                        "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                        "components": [ { "type": "Engine.UI.Text, Engine.UI", "fields": { "Value": "{{CancelText}}", "FontSize": 28, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ]
                      }
                    ]
                  },
                  {
                    "name": "ConfirmButton",
                    "transform": { "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [250, 68], "AnchoredPosition": [150, 30] } },
                    "components": [
                      { "type": "Engine.UI.Image, Engine.UI", "fields": { "Color": "#4E9A5B" } },
                      { "type": "Engine.UI.Button, Engine.UI" }
                    ],
                    "children": [
                      {
                        "name": "Label",
                        "transform": { "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                        "components": [ { "type": "Engine.UI.Text, Engine.UI", "fields": { "Value": "{{ConfirmText}}", "FontSize": 28, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ]
                      }
                    ]
                  }
                ]
              }
            ]
          }
        }
        """;

    /// <summary>
    /// The named argument picks the overload with two parameters; without it the call would choose
    /// this method again and recurse without end. The canvas that overload returns is dropped.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, autoScroll: true);

    /// <summary>Builds the dialog and an event system; with <paramref name="autoScroll"/> the message scrolls down by itself.</summary>
    public static SceneObject Build(Scene scene, bool autoScroll)
    {
        // Checked before anything is created, so a null scene leaves no half-built dialog behind.
        ArgumentNullException.ThrowIfNull(scene);
        var template = UiTemplate.FromJson(TemplateJson, "DialogDemo");
        var canvas = EngineObject.Instantiate(template);
        // Gives the copy the name of the template's root, whatever name instantiating left it
        // with.
        canvas.Name = "UICanvas";
        // Sits on the same layer as the template's root, looked up by name.
        var events = new SceneObject("EventSystem") { Layer = Layers.NameToLayer("UI") };
        // Once enabled, this system becomes EventSystem.Current, because the last one enabled is
        // in charge; an earlier one stops processing input while this one stays enabled.
        events.AddComponent<EventSystem>();
        // Must be on the same object as the EventSystem, which looks for its input module among
        // its own object's components.
        events.AddComponent<StandaloneInputModule>();
        // Belongs on the canvas root, since the driver's paths start from its own transform.
        var driver = canvas.AddComponent<DialogDemoDriver>();
        // Can be set after the component is added, because the driver reads it afresh in each
        // Update and not in Start.
        driver.AutoScroll = autoScroll;
        // The event system is not a child of the canvas, so a caller that destroys the returned
        // object must remove the event system separately.
        return canvas;
    }
}
