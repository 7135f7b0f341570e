namespace Client;

/// <summary>The last procedure state: the login is complete.</summary>
public class ProcedureFinish : ProcedureBase
{
    public override void Enter(ProcedureManager entity, params object[] args) => LoginManager.instance?.LoginComplete();
}
