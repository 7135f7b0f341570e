/*
 * Holds an editable string and a caret index, and mirrors both into a text component, a
 * placeholder and a caret image made on demand. Selection, a click or a submit starts editing;
 * from then on OnUpdateSelected applies key events first and typed characters second, passing
 * insertions through Filter and the length limit. Assigned text takes the same filter and limit in
 * SetValue. Code that changes the text or caret keeps the caret between 0 and the text length,
 * then calls UpdateDisplay, while Update only blinks and places the caret. Losing selection, being
 * disabled, Escape and a submitting Return all end editing through DeactivateInputField.
 */
using System.Numerics;
using System.Text;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A text the player edits: focused by a click (or selection), it takes typed text (committed input-method text
/// too, with the text being composed shown at the caret), Backspace, Delete, the arrows, Home and End; Return
/// submits (or starts a line), Escape ends editing. <see cref="TextComponent"/> shows it, <see cref="Placeholder"/>
/// shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// Scratch buffer of Filter, cleared at each use; it doesn't hold the edited text, which is
    /// _value.
    /// </summary>
    private readonly StringBuilder _edit = new();
    [SerializeField]
    private string _value = string.Empty;
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    private Image? _caretImage;
    /// <summary>
    /// Frame in which editing last ended, -1 until then; the submit handler compares it with the
    /// current frame.
    /// </summary>
    private int _endedFrame = -1;

    public Text? TextComponent;

    public Graphic? Placeholder;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>
    /// Applied as text comes in; changing it leaves the text already held unchecked until the next
    /// assignment.
    /// </summary>
    public ContentType ContentType;

    public LineType LineType;

    /// <summary>
    /// Blocks typing and deleting only: the caret still moves, Return still submits, and code can
    /// still assign Value.
    /// </summary>
    public bool ReadOnly;

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate = 0.85f;

    /// <summary>
    /// Read when the caret image is created, so a later change doesn't recolour an existing caret.
    /// </summary>
    public Color CaretColor = new(0.2f, 0.2f, 0.2f);

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended (focus lost, Escape or submit), with the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;

    /// <summary>
    /// True doesn't mean that Return starts a line: only LineType.MultiLineNewline does that, and
    /// with any other type Return submits.
    /// </summary>
    public bool MultiLine => LineType != LineType.SingleLine;

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _value.Length);
            UpdateDisplay();
        }
    }

    public string Value
    {
        get => _value;
        set => SetValue(value ?? string.Empty, notify: true);
    }

    public void SetValueWithoutNotify(string value) => SetValue(value ?? string.Empty, notify: false);

    private void SetValue(string value, bool notify)
    {
        var filtered = Filter(value, 0, string.Empty);
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit)
            filtered = filtered[..CharacterLimit];
        // Compared after filtering and cutting, so an assignment that ends up as the same text
        // refreshes the display but raises no event.
        if (filtered == _value)
        {
            UpdateDisplay();
            return;
        }
        _value = filtered;
        // A shorter text pulls the caret back: with the caret at 5, assigning "abc" leaves it at
        // 3.
        _caret = Math.Min(_caret, _value.Length);
        UpdateDisplay();
        if (notify)
            OnValueChanged.Invoke(_value);
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // Selecting this object can lead back here through OnSelect, so the focus test comes after
        // it and keeps the start of editing from running twice.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedObject, SceneObject))
            es.SetSelectedObject(SceneObject);
        if (_focused)
            return;
        _focused = true;
        _caret = _value.Length;
        _blinkStart = Time.UnscaledTime;
        UpdateDisplay();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        // Cleared before the event runs, so a handler that ends editing again returns at the test
        // above and OnEndEdit is raised once per edit.
        _focused = false;
        _endedFrame = Time.FrameCount;
        UpdateDisplay();
        OnEndEdit.Invoke(_value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        // Runs before the base call so that an edit in progress still reports its text through
        // OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        // Starting to edit puts the caret at the end, so the clicked position has to be applied
        // afterwards.
        ActivateInputField();
        if (TextComponent is { } text && text.IsAlive() && text.RectTransform is { } rt && UiGeometry.ScreenPointToLocalPoint(rt, eventData.Position, out var local))
        {
            var r = rt.Rect;
            // The layout measures from the top left with y downwards. In a rect from (-50, -10) to
            // (50, 10), local point (0, 5) becomes (50, 5). The clamp matters because the shown
            // text can be longer than _value while text is being composed.
            _caret = Math.Clamp(text.Layout.CharIndexAt(new Vector2(local.X - r.XMin, r.YMax - local.Y)), 0, _value.Length);
            _blinkStart = Time.UnscaledTime;
            UpdateDisplay();
        }
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        // The Return that just ended editing arrives here too, in the same frame.
        if (!_focused && _endedFrame != Time.FrameCount)
            ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
            return;
        var changed = false;
        foreach (var k in Input.KeyEvents)
        {
            if (!k.IsDown)
                continue;
            switch (k.Key)
            {
                case KeyCode.LeftArrow:
                    _caret = Math.Max(0, _caret - 1);
                    break;
                case KeyCode.RightArrow:
                    _caret = Math.Min(_value.Length, _caret + 1);
                    break;
                case KeyCode.Home:
                    _caret = 0;
                    break;
                case KeyCode.End:
                    _caret = _value.Length;
                    break;
                // With the caret at the end no case matches and nothing changes; otherwise the
                // caret stays and the following text moves up to it.
                case KeyCode.Delete when !ReadOnly && _caret < _value.Length:
                    _value = _value.Remove(_caret, 1);
                    changed = true;
                    break;
                // Held Backspace repeats; the first press arrives with the typed text.
                case KeyCode.Backspace when k.IsRepeat && !ReadOnly && _caret > 0:
                    _value = _value.Remove(--_caret, 1);
                    changed = true;
                    break;
                case KeyCode.Escape:
                    // Returns before the typed text is read, so characters arriving in the same
                    // frame are dropped.
                    DeactivateInputField();
                    eventData.Use();
                    return;
            }
        }
        var typed = Input.InputString;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (!ReadOnly && _caret > 0)
                {
                    _value = _value.Remove(--_caret, 1);
                    changed = true;
                }
                continue;
            }
            if (c is '\n' or '\r')
            {
                if (LineType == LineType.MultiLineNewline)
                {
                    // Still goes through Filter, so number and alphanumeric fields refuse the line
                    // break.
                    changed |= Insert("\n");
                    continue;
                }
                // Listeners learn of the new text before it is submitted: typing "ab" and Return
                // in one frame raises OnValueChanged, OnSubmit, then OnEndEdit. Characters after
                // the Return are ignored.
                if (changed)
                    OnValueChanged.Invoke(_value);
                OnSubmit.Invoke(_value);
                DeactivateInputField();
                eventData.Use();
                return;
            }
            if (!char.IsControl(c) || char.IsSurrogate(c))
                changed |= Insert(c.ToString());
        }
        if (changed)
            OnValueChanged.Invoke(_value);
        UpdateDisplay();
        eventData.Use();
    }

    private bool Insert(string s)
    {
        if (ReadOnly)
            return false;
        var add = Filter(s, _caret, _value);
        if (add.Length == 0)
            return false;
        if (CharacterLimit > 0)
        {
            // Zero or negative when the text already fills the limit or the limit was lowered
            // below its length; existing text isn't cut here.
            var room = CharacterLimit - _value.Length;
            if (room <= 0)
                return false;
            if (add.Length > room)
                add = add[..room];
        }
        _value = _value.Insert(_caret, add);
        _caret += add.Length;
        _blinkStart = Time.UnscaledTime;
        return true;
    }

    // Keeps the characters the content type allows, given where they go in the existing text.
    private string Filter(string s, int at, string existing)
    {
        // These types accept any character, except that a single-line field loses its line breaks.
        if (ContentType is ContentType.Standard or ContentType.Password)
            return LineType == LineType.SingleLine ? s.Replace("\n", string.Empty).Replace("\r", string.Empty) : s;
        _edit.Clear();
        var text = existing;
        foreach (var c in s)
        {
            // A minus is allowed only at index 0 and a point only once, counting both the existing
            // text and what was accepted so far: "1.2.3" becomes "1.23".
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.StartsWith('-')),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.StartsWith('-')) || (c == '.' && !text.Contains('.') && !_edit.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (!ok)
                continue;
            _edit.Append(c);
            // Advances for accepted characters only, so "a-5" in an integer field gives "-5": the
            // minus is still at index 0 after the "a" is refused.
            at++;
        }
        return _edit.ToString();
    }

    protected override void Update()
    {
        if (_caretImage is null || !_caretImage.IsAlive())
            return;
        // Visible in the first half of each blink period: at rate 0.85, one second gives 0.85
        // (hidden) and 1.3 seconds gives 0.105 (shown). A rate of 0 or less keeps it on.
        var visible = _focused && (CaretBlinkRate <= 0 || (Time.UnscaledTime - _blinkStart) * CaretBlinkRate % 1f < 0.5f);
        if (_caretImage.Enabled != visible)
            _caretImage.Enabled = visible;
        if (visible)
            PlaceCaret();
    }

    private void UpdateDisplay()
    {
        if (IsDestroyed)
            return;
        if (Placeholder.IsAlive())
            Placeholder.Enabled = _value.Length == 0 && Input.CompositionString.Length == 0;
        if (TextComponent is not { } text || !text.IsAlive())
            return;
        // What the player types is shown as typed, tags included.
        text.SupportRichText = false;
        // One asterisk per character keeps caret indexes valid for the masked text.
        var shown = ContentType == ContentType.Password ? new string('*', _value.Length) : _value;
        var composing = _focused ? Input.CompositionString : string.Empty;
        // Composed text goes into the shown string only, never into _value: "abcd" with the caret
        // at 2 and "xy" composing shows "abxycd".
        if (composing.Length > 0)
            shown = shown.Insert(Math.Min(_caret, shown.Length), composing);
        // Set before the caret is placed, because PlaceCaret asks this text's layout for the
        // position.
        text.Value = shown;
        if (_focused)
        {
            EnsureCaret(text);
            PlaceCaret();
        }
        else if (_caretImage.IsAlive())
            _caretImage.Enabled = false;
    }

    private void EnsureCaret(Text text)
    {
        if (_caretImage.IsAlive())
            return;
        var obj = new SceneObject("Caret", typeof(RectTransform)) { Layer = text.SceneObject.Layer };
        obj.Transform.SetParent(text.Transform, false);
        _caretImage = obj.AddComponent<Image>();
        // Keeps the caret image from catching clicks meant for the field.
        _caretImage.RaycastTarget = false;
        _caretImage.Color = CaretColor;
    }

    private void PlaceCaret()
    {
        if (TextComponent is not { } text || !text.IsAlive() || _caretImage?.RectTransform is not { } rt)
            return;
        var (x, top, height) = text.Layout.CaretPosition(_caret);
        // Width grows with the font but is at least 1: size 28 gives 2, size 10 gives 1.
        var size = new Vector2(MathF.Max(1f, text.FontSize / 14f), height);
        // The layout's top counts downwards while rect y grows upwards, hence the minus sign.
        rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -top), size, new Vector2(0, 1));
    }
}
