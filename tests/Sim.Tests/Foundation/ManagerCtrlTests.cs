/*
 * Checks how ManagerCtrl drives its managers through its phases, and what removal does before and
 * after Start. Each test builds its own controller, and the nested Recorder logs the calls it
 * gets, so comparing Calls checks both which calls arrived and their order. The order of
 * controller calls matters, since the phase in which a manager is added decides what it receives.
 */
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class ManagerCtrlTests
{
    [Fact]
    public void LateManagersAreBroughtUpToThePhaseAndOnlyRunningManagersUpdate()
    {
        var ctrl = new ManagerCtrl();
        var early = ctrl.AddManager<Recorder>();
        // Not running yet, so this must reach nobody: "update" appears once per list, from the
        // Update after Start.
        ctrl.Update();
        ctrl.Init();
        var duringInit = ctrl.AddManager<Recorder>();
        ctrl.Start();
        // Joins after Start, so adding it must deliver "init" and then "start" at once.
        var late = ctrl.AddManager<Recorder>();
        ctrl.Update();
        ctrl.FixedUpdate();
        ctrl.Shutdown();
        ctrl.Update();
        var afterShutdown = ctrl.AddManager<Recorder>();

        Assert.Equal(["init", "start", "update", "fixed", "shutdown"], early.Calls);
        Assert.Equal(["init", "start", "update", "fixed", "shutdown"], duringInit.Calls);
        Assert.Equal(["init", "start", "update", "fixed", "shutdown"], late.Calls);
        Assert.Empty(afterShutdown.Calls);
    }

    [Fact]
    public void RemoveShutsDownOnlyWhileRunning()
    {
        var ctrl = new ManagerCtrl();
        ctrl.Init();
        var a = ctrl.AddManager<Recorder>();
        // Only initialised so far, so shutdown: true adds no call; b below was started and gets
        // exactly one, even when removed twice.
        ctrl.RemoveManager(a, shutdown: true);
        ctrl.RemoveManager(null, shutdown: true);
        ctrl.Start();
        var b = ctrl.AddManager<Recorder>();
        ctrl.RemoveManager(b, shutdown: true);
        ctrl.RemoveManager(b, shutdown: true);

        Assert.Equal(["init"], a.Calls);
        Assert.Equal(["init", "start", "shutdown"], b.Calls);
        Assert.Empty(ctrl.Managers);

        ctrl.Reset();
        Assert.Equal(ManagerCtrl.State.Unknown, ctrl.CurrentState);
    }

    private sealed class Recorder : IManager
    {
        public List<string> Calls { get; } = [];

        public void Initialize() => Calls.Add("init");

        public void Start() => Calls.Add("start");

        public void Update() => Calls.Add("update");

        public void FixedUpdate() => Calls.Add("fixed");

        public void Shutdown() => Calls.Add("shutdown");
    }
}
