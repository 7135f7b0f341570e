using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input of one frame, fed by the host between <see cref="BeginFrame"/> calls and read through
/// <see cref="Input"/>. Positions arrive already in screen pixels with the origin at the lower left.
/// Main thread only.
/// </summary>
internal sealed class InputState
{
    /// <summary>The finger id of the touch the left mouse button makes.</summary>
    public const int MouseFingerId = 0;

    public const int MouseButtonCount = 5;

    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<KeyEvent> _keyEvents = new();
    private readonly List<bool> _keyEventTaken = new();
    private readonly bool[] _buttonHeld = new bool[MouseButtonCount];
    private readonly bool[] _buttonDown = new bool[MouseButtonCount];
    private readonly bool[] _buttonUp = new bool[MouseButtonCount];
    private readonly StringBuilder _text = new();
    private readonly List<TouchSlot> _touches = new();
    private readonly Dictionary<ulong, TouchSlot> _fingers = new();
    private TouchSlot? _mouseTouch;
    private Touch[]? _touchSnapshot;
    private string? _textSnapshot;
    private int _keyEventCursor;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string CompositionString { get; private set; } = string.Empty;

    public bool SimulateTouchWithMouse { get; set; } = true;

    public bool MultiTouchEnabled { get; set; } = true;

    public bool TouchSupported { get; set; }

    public IReadOnlyCollection<KeyCode> HeldKeys => _held;

    public IReadOnlyList<KeyEvent> KeyEvents => _keyEvents;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool AnyKey => _held.Count > 0 || Array.IndexOf(_buttonHeld, true) >= 0;

    public bool AnyKeyDown => _down.Count > 0 || Array.IndexOf(_buttonDown, true) >= 0;

    public bool GetMouseButton(int button) => InRange(button) && _buttonHeld[button];

    public bool GetMouseButtonDown(int button) => InRange(button) && _buttonDown[button];

    public bool GetMouseButtonUp(int button) => InRange(button) && _buttonUp[button];

    public string InputString => _textSnapshot ??= _text.ToString();

    public KeyEvent? CurrentKeyEvent
    {
        get
        {
            SkipTakenKeyEvents();
            return _keyEventCursor < _keyEvents.Count ? _keyEvents[_keyEventCursor] : null;
        }
    }

    /// <summary>Takes the current key event, so no later reader this frame sees it. False when none was left.</summary>
    public bool UseKeyEvent()
    {
        SkipTakenKeyEvents();
        if (_keyEventCursor >= _keyEvents.Count)
            return false;
        _keyEventTaken[_keyEventCursor++] = true;
        return true;
    }

    /// <summary>Whether a key event of this frame that nobody took yet matches, wherever it comes among them.</summary>
    public bool HasKeyEvent(Func<KeyEvent, bool> match) => FindKeyEvent(match) >= 0;

    /// <summary>
    /// Takes this frame's first key event that matches and nobody took yet, even behind events nobody takes (a key
    /// let go in the same frame); false when there is none.
    /// </summary>
    public bool UseKeyEvent(Func<KeyEvent, bool> match)
    {
        var i = FindKeyEvent(match);
        if (i < 0)
            return false;
        _keyEventTaken[i] = true;
        return true;
    }

    private int FindKeyEvent(Func<KeyEvent, bool> match)
    {
        for (var i = _keyEventCursor; i < _keyEvents.Count; i++)
        {
            if (!_keyEventTaken[i] && match(_keyEvents[i]))
                return i;
        }
        return -1;
    }

    private void SkipTakenKeyEvents()
    {
        while (_keyEventCursor < _keyEvents.Count && _keyEventTaken[_keyEventCursor])
            _keyEventCursor++;
    }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touchSnapshot ??= _touches.Select(s => s.ToTouch()).ToArray();

    /// <summary>Starts a frame: what happened "this frame" is forgotten and touches move on to their next phase.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _keyEvents.Clear();
        _keyEventTaken.Clear();
        _keyEventCursor = 0;
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _text.Clear();
        _textSnapshot = null;
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
                continue;
            }
            t.Delta = Vector2.Zero;
            // A finger that lifted in the frame it touched down showed Began first; it ends now.
            t.Phase = t.LiftPending ? (t.CancelPending ? TouchPhase.Canceled : TouchPhase.Ended) : TouchPhase.Stationary;
        }
        _touchSnapshot = null;
    }

    // ---- keyboard and text ----

    public void KeyDown(KeyCode key, bool repeat, KeyModifiers modifiers)
    {
        if (key == KeyCode.None)
            return;
        _keyEvents.Add(new KeyEvent(key, true, repeat, modifiers));
        _keyEventTaken.Add(false);
        if (repeat || !_held.Add(key))
            return;
        _down.Add(key);
        // Like typed text, editing keys show in the frame's input string.
        if (key == KeyCode.Backspace)
            AddText("\b");
        else if (key is KeyCode.Return or KeyCode.KeypadEnter)
            AddText("\n");
    }

    public void KeyUp(KeyCode key, KeyModifiers modifiers)
    {
        if (key == KeyCode.None)
            return;
        _keyEvents.Add(new KeyEvent(key, false, false, modifiers));
        _keyEventTaken.Add(false);
        if (_held.Remove(key))
            _up.Add(key);
    }

    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        _text.Append(text);
        _textSnapshot = null;
        CompositionString = string.Empty;
    }

    public void SetComposition(string text) => CompositionString = text;

    // ---- mouse ----

    public void MouseMoved(Vector2 position, double now)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
        if (_mouseTouch is not null)
            Move(_mouseTouch, position, now, 0f);
    }

    /// <summary>A button change; <paramref name="fromTouch"/> when the system made it from a finger that is already a touch.</summary>
    public void MouseButtonChanged(int button, bool down, Vector2 position, double now, bool fromTouch = false)
    {
        if (!InRange(button))
            return;
        MouseMoved(position, now);
        if (down)
        {
            if (!_buttonHeld[button])
                _buttonDown[button] = true;
            _buttonHeld[button] = true;
            if (button == (int)MouseButton.Left && SimulateTouchWithMouse && !fromTouch && _mouseTouch is null)
                _mouseTouch = Begin(MouseFingerId, position, now, 1f, emulated: true);
        }
        else
        {
            if (_buttonHeld[button])
                _buttonUp[button] = true;
            _buttonHeld[button] = false;
            if (button == (int)MouseButton.Left && _mouseTouch is not null)
            {
                Lift(_mouseTouch, position, now, cancel: false);
                _mouseTouch = null;
            }
        }
    }

    public void MouseWheel(Vector2 delta) => ScrollDelta += delta;

    // ---- touches ----

    public void FingerDown(ulong finger, Vector2 position, float pressure, double now)
    {
        if (_fingers.ContainsKey(finger))
            return;
        if (!MultiTouchEnabled && _fingers.Count > 0)
            return;
        _fingers[finger] = Begin(FreeFingerId(), position, now, pressure, emulated: false);
    }

    public void FingerMoved(ulong finger, Vector2 position, float pressure, double now)
    {
        if (_fingers.TryGetValue(finger, out var slot))
            Move(slot, position, now, pressure);
    }

    public void FingerUp(ulong finger, Vector2 position, double now, bool canceled)
    {
        if (!_fingers.Remove(finger, out var slot))
            return;
        Lift(slot, position, now, canceled);
    }

    /// <summary>The window lost the pointer and keyboard: every held thing is let go, touches are canceled.</summary>
    public void ReleaseAll(double now)
    {
        foreach (var key in _held)
            _up.Add(key);
        _held.Clear();
        for (var b = 0; b < MouseButtonCount; b++)
        {
            if (_buttonHeld[b])
                _buttonUp[b] = true;
            _buttonHeld[b] = false;
        }
        foreach (var slot in _touches)
        {
            if (slot.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !slot.LiftPending)
                Lift(slot, slot.Position, now, cancel: true);
        }
        _fingers.Clear();
        _mouseTouch = null;
    }

    private TouchSlot Begin(int id, Vector2 position, double now, float pressure, bool emulated)
    {
        var slot = new TouchSlot
        {
            FingerId = id,
            Position = position,
            RawPosition = position,
            Phase = TouchPhase.Began,
            LastChange = now,
            Pressure = pressure,
            IsEmulated = emulated,
        };
        _touches.Add(slot);
        _touchSnapshot = null;
        return slot;
    }

    private void Move(TouchSlot slot, Vector2 position, double now, float pressure)
    {
        if (slot.LiftPending || position == slot.Position)
            return;
        slot.Delta += position - slot.Position;
        slot.Position = position;
        if (pressure > 0)
            slot.Pressure = pressure;
        slot.DeltaTime = (float)(now - slot.LastChange);
        slot.LastChange = now;
        if (slot.Phase is TouchPhase.Stationary)
            slot.Phase = TouchPhase.Moved;
        _touchSnapshot = null;
    }

    private void Lift(TouchSlot slot, Vector2 position, double now, bool cancel)
    {
        if (position != slot.Position)
        {
            slot.Delta += position - slot.Position;
            slot.Position = position;
        }
        slot.DeltaTime = (float)(now - slot.LastChange);
        slot.LastChange = now;
        if (slot.Phase == TouchPhase.Began)
        {
            slot.LiftPending = true;
            slot.CancelPending = cancel;
        }
        else
            slot.Phase = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
        _touchSnapshot = null;
    }

    // The lowest id no listed touch holds (one that ended this frame still holds its id until the next frame);
    // id 0 is kept for the mouse while it emulates a touch.
    private int FreeFingerId()
    {
        for (var id = SimulateTouchWithMouse ? MouseFingerId + 1 : 0; ; id++)
        {
            if (!_touches.Exists(t => t.FingerId == id))
                return id;
        }
    }

    private static bool InRange(int button) => (uint)button < MouseButtonCount;

    private sealed class TouchSlot
    {
        public int FingerId;
        public Vector2 Position;
        public Vector2 RawPosition;
        public Vector2 Delta;
        public float DeltaTime;
        public double LastChange;
        public float Pressure;
        public TouchPhase Phase;
        public bool LiftPending;
        public bool CancelPending;
        public bool IsEmulated;

        public Touch ToTouch() => new(FingerId, Position, RawPosition, Delta, DeltaTime, 1, Phase, Pressure, IsEmulated);
    }
}
