using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Sim.Tests.Messages;

namespace Sim.Tests.Core;

/// <summary>Fresh statics, a manual frame clock and helpers to build and drive a framework for the core's tests.</summary>
public abstract class CoreTestBase : MessagesTestBase
{
    protected CoreTestBase()
    {
        Timebase = new ManualTimebase();
        DTime.RegisterTimebase(Timebase);
        NotificationHub.Instance.OnNotification += n => Notifications.Add(n);
    }

    internal ManualTimebase Timebase { get; }

    internal List<Notification> Notifications { get; } = [];

    internal List<string> Warnings() => Sink.Lines.Where(l => l.StartsWith("warn:", StringComparison.Ordinal)).ToList();

    /// <summary>A facade with the test object type registered on <paramref name="link"/>; started unless told otherwise.</summary>
    internal static CorvidFramework Framework(Params.FConfig config, Params.FRouteType mode, INetworkProvider? provider = null, NetworkType link = NetworkType.TCP, bool start = true)
    {
        var framework = new CorvidFramework();
        Params.Instance.Config = config;
        Params.Instance.RoutingMode = mode;
        if (provider is not null)
        {
            framework.SetNetworkProvider(provider);
        }

        framework.RegisterObjectType(new TestObject(), link);
        if (start)
        {
            framework.Start();
        }

        return framework;
    }

    /// <summary>One host update reporting <paramref name="deltaMs"/> of elapsed time.</summary>
    internal void Step(CorvidFramework framework, float deltaMs = 30)
    {
        Timebase.NextDeltaMs = deltaMs;
        framework.Update();
    }

    /// <summary>A received result envelope for the test object type.</summary>
    internal static MessageData Result(MessageType type, int objectId, int value, int frame = 0)
    {
        MessageData message = MessageData.CreatePooled(TestObject.Make(value), type, -1, null);
        message.ObjectId = ObjectId.CreateRaw(objectId);
        message.Frame = frame;
        return message;
    }
}
