using Corvid;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Predictive;

/// <summary>
/// A predicting client and a test-side server for one counter object (server id 100): each input adds its value,
/// the client predicts the sum, the server echoes its own sum under the result's key (input sequence number + 1)
/// a few rounds later, optionally with a bonus on one input to force a mismatch.
/// </summary>
internal sealed class PredictivePeer : IUpdateControl
{
    public const int CounterId = 100;

    private readonly List<(int Due, MessageData Echo)> m_echoes = [];
    private int m_sentSeen;
    private int m_round;

    public PredictivePeer(FakeNetworkProvider provider)
    {
        Provider = provider;
        Framework = new CorvidFramework();
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.RoutingMode = Params.FRouteType.Predictive;
        Framework.SetNetworkProvider(provider);
        Framework.RegisterObjectType(new TestObject(), NetworkType.TCP);
        Framework.RegisterInputResponseHandler(TestObject.TypeId, OnInput);
        foreach (Params.CommandType command in new[] { Params.CommandType.CreateObject, Params.CommandType.UpdateObject, Params.CommandType.DestroyObject })
        {
            Framework.RegisterResultResponseHandler(TestObject.TypeId, command, _ => { });
        }

        Framework.RegisterUpdateController(this);
        Framework.Start();
        Framework.Core.FrameController.Start(0, 0);
    }

    public CorvidFramework Framework { get; }

    public FakeNetworkProvider Provider { get; }

    public RouterPredictive_Client Router => (RouterPredictive_Client)Framework.Core.MessageRouter.GetRouter()!;

    public int ServerValue { get; private set; }

    /// <summary>The input (counted from 1) whose echo carries a bonus; 0 for none.</summary>
    public int MismatchAt { get; set; }

    public int EchoDelayRounds { get; set; } = 2;

    /// <summary>Every n-th echo is lost; 0 for none.</summary>
    public int DropEvery { get; set; }

    public int InputEvery { get; set; } = 3;

    public int Inputs { get; private set; }

    public int ClientValue => Framework.GetObject(ObjectId.Create(CounterId)) is TestObject counter ? counter.Value : -1;

    public void CreateCounter()
    {
        MessageData create = CoreTestBase.Result(MessageType.CreateObject, CounterId * 2, 0);
        create.ObjectId = ObjectId.Create(CounterId);
        Provider.Receive(create);
    }

    /// <summary>One round: due echoes arrive, the host updates (inputs, ticks), the server reads what was sent.</summary>
    public void Round(Action<CorvidFramework> step)
    {
        m_round++;
        for (int i = 0; i < m_echoes.Count; i++)
        {
            if (m_echoes[i].Due <= m_round)
            {
                Provider.Receive(m_echoes[i].Echo);
                m_echoes.RemoveAt(i--);
            }
        }

        step(Framework);
        for (; m_sentSeen < Provider.Sent.Count; m_sentSeen++)
        {
            MessageData sent = Provider.Sent[m_sentSeen].Message;
            if (sent.MsgType != MessageType.Input)
            {
                continue;
            }

            Inputs++;
            var input = new TestObject();
            input.Deserialize(sent.Data!);
            ServerValue += input.Value + (Inputs == MismatchAt ? 1000 : 0);
            if (DropEvery > 0 && Inputs % DropEvery == 0)
            {
                continue;
            }

            MessageData echo = MessageData.CreatePooled(TestObject.Make(ServerValue), MessageType.UpdateObject, -1, null);
            echo.ObjectId = ObjectId.Create(CounterId);
            echo.SeqNum = sent.SeqNum + 1;
            echo.HostId = sent.HostId;
            echo.Frame = sent.Frame - Params.Instance.InputBufferDepth + 1;
            m_echoes.Add((m_round + EchoDelayRounds, echo));
        }
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        int frame = Framework.Status.CurrentFrame;
        if (!Framework.Status.IsInRollback && frame % InputEvery == 0 && ClientValue >= 0)
        {
            Framework.PostInput(TestObject.Make((frame % 7) + 1));
        }
    }

    private void OnInput(ObjectBase obj)
    {
        if (Framework.GetObject(ObjectId.Create(CounterId)) is TestObject counter)
        {
            Framework.PostResult(new TestObject { ObjectId = counter.ObjectId, Value = counter.Value + ((TestObject)obj).Value }, Params.CommandType.UpdateObject);
        }
    }
}
