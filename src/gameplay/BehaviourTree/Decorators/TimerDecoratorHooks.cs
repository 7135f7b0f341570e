namespace Bonsai;

/// <summary>Wiring shared by the timer decorators: the timeout hook and the observer of timer modifiers.</summary>
internal static class TimerDecoratorHooks
{
    /// <summary>
    /// Hooks the timeout exactly once and moves the modifier observer to the current blackboard, away from the one
    /// observed before; without a key nothing is observed.
    /// </summary>
    public static void Attach(
        Timer timer,
        Action onTimeout,
        Action<Blackboard.KeyEvent> modifierObserver,
        string? key,
        Blackboard? blackboard,
        ref Blackboard? observed)
    {
        timer.OnTimeout -= onTimeout;
        timer.OnTimeout += onTimeout;

        // The modifier observer lives as long as the node, apart from the observation window.
        observed?.RemoveObserver(modifierObserver);
        observed = null;
        if (!string.IsNullOrEmpty(key) && blackboard is not null)
        {
            blackboard.AddObserver(modifierObserver);
            observed = blackboard;
        }
    }
}
