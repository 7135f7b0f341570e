/*
 * Logs engine callbacks through Say, so the log shows the order in which the engine makes them.
 */
using Engine;

namespace App;

/// <summary>Prints its engine callbacks: the first scene of the headless runtime.</summary>
public sealed class LifecycleDemo : Behaviour
{
    public string Label = "demo";

    /// <summary>
    /// On frame 3 with the default label, Start logs "[3] demo: Start".
    /// </summary>
    private void Say(string what) => EngineLog.Log($"[{Time.FrameCount}] {Label}: {what}");

    protected override void Awake() => Say("Awake");
    protected override void OnEnable() => Say("OnEnable");
    protected override void Start() => Say("Start");
    protected override void Update() => Say($"Update dt={Time.DeltaTime:0.000}");
    protected override void LateUpdate() => Say("LateUpdate");
    /// <summary>
    /// Logs nothing, so fixed steps leave no trace in the output.
    /// </summary>
    protected override void FixedUpdate() { }
    protected override void OnApplicationQuit() => Say("OnApplicationQuit");
    protected override void OnDisable() => Say("OnDisable");
    protected override void OnDestroy() => Say("OnDestroy");
}
