using System.Net.NetworkInformation;
using Quillmoor.Core.FSM;
using Quillmoor.LoggerModule.Runtime;

namespace Client;

/// <summary>Base of the procedure states.</summary>
public class ProcedureBase : State<ProcedureManager>
{
    /// <summary>The network state (tests replace it): 0 none, 1 carrier data, 2 local-area network.</summary>
    internal static Func<int>? NetworkStateOverride;

    public override ILogger? Logger => null;

    public override void Enter(ProcedureManager entity, params object[] args) { }

    public override void Execute(ProcedureManager entity) { }

    public override void Exit(ProcedureManager entity) { }

    public override bool OnMessage(ProcedureManager entity, IRoutedEventArgs eventArgs) => true;

    public void SendEvent(int eventType, object? userData) => OnEvent(eventType, userData);

    public virtual void OnEvent(int eventType, object? userData) { }

    public virtual void ChangeState<T>() where T : ProcedureBase, new() => Target?.ChangeState<T>();

    /// <summary>0 without network, 2 on a local-area network, 1 on a carrier data network.</summary>
    public int GetNetWorkState()
    {
        if (NetworkStateOverride is { } state)
            return state();
        // A desktop reaches the network through a local-area interface whenever one is up.
        return NetworkInterface.GetIsNetworkAvailable() ? 2 : 0;
    }

    public void NoNetWorkFailure() => LoginDialogs.ShowTips("Network_Anomaly_Tips", LoginFailureNoNetworkEvent);

    public virtual void LoginFailureNoNetworkEvent() { }

    public void ShowLog(string message) { }

    public void FinishStateSet(string message) { }
}
