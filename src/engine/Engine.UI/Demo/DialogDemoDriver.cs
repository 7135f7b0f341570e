namespace Engine.UI.Demo;

/// <summary>Wires the demo dialog's buttons to log lines and, when asked, scrolls the message slowly.</summary>
public sealed class DialogDemoDriver : Behaviour
{
    private ScrollRect? _scroll;
    private int _frames;

    public bool AutoScroll;

    /// <summary>Units the message moves per frame while scrolling by itself.</summary>
    public float ScrollSpeed = 4f;

    public int Clicks { get; private set; }

    protected override void Start()
    {
        _scroll = Transform.Find("Dialog/Message")?.SceneObject.GetComponent<ScrollRect>();
        Hook("Dialog/CancelButton", "稍后再说");
        Hook("Dialog/ConfirmButton", "立即更新");
    }

    private void Hook(string path, string label)
    {
        var button = Transform.Find(path)?.SceneObject.GetComponent<Button>();
        if (button is null)
        {
            EngineLog.LogError($"Dialog demo: no button at '{path}'.");
            return;
        }
        button.OnClick.AddListener(() =>
        {
            Clicks++;
            EngineLog.Log($"Dialog demo: '{label}' clicked.");
        });
    }

    protected override void Update()
    {
        _frames++;
        if (!AutoScroll || _scroll?.Content is not { } content || _frames < 10)
            return;
        var p = content.AnchoredPosition;
        p.Y += ScrollSpeed;
        content.AnchoredPosition = p;
    }
}
