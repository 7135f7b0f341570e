/*
 * Keeps the enabled toggles that joined it and switches the others off when one comes on.
 */
namespace Engine.UI;

/// <summary>Toggles of which at most one is on (and, unless switching off is allowed, exactly one).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOneOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyOn(Toggle on)
    {
        // The copy lets listeners register or unregister toggles during the loop.
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                var keep = AllowSwitchOff;
                // Lifted for the moment because Toggle refuses to switch off the only registered
                // toggle that is on, which is the case when the new one isn't registered.
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = keep;
            }
        }
    }

    public void SetAllTogglesOff()
    {
        var keep = AllowSwitchOff;
        // Lifted so that the last toggle goes off too.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            t.IsOn = false;
        AllowSwitchOff = keep;
    }
}
