/*
 * Holds an on/off state that clicks, submit and code change through Set, which shows the graphic
 * and raises the event. With a group, Set first checks whether the last toggle may go off, and
 * after switching on has the group switch the others off. The toggle is registered with its group
 * only while enabled.
 */
namespace Engine.UI;

/// <summary>An on/off control: a click flips it, <see cref="Graphic"/> (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    private bool _isOn;
    [SerializeField]
    private ToggleGroup? _group;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled)
                _group?.Register(this);
            // A toggle that is already on wins over the new group's current one, even when it is
            // disabled and so not registered.
            if (_isOn)
                _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowGraphic();
            return;
        }
        // A group that may not be empty keeps its last toggle on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && g.OnlyOneOn(this))
            return;
        // Stored before the group is told; the others go off, and raise their events, before this
        // toggle raises its own.
        _isOn = value;
        if (value)
            _group?.NotifyOn(this);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g && g.IsAlive() && g.Enabled != _isOn)
            g.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}
