using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility.Snapshot;

namespace Corvid.Core;

/// <summary>The shared dependencies handed to the router, the routing modes, the recorders and the desync check; it owns none of them.</summary>
public sealed class DependencyPack
{
    public DependencyPack(
        IFrameInfo frameInfo,
        IFrameworkStatus frameworkStatus,
        IObjectDataProvider objectDataProvider,
        ISnapshotDataProvider snapshotDataProvider,
        INetworkProvider networkProvider)
    {
        FrameInfo = frameInfo;
        FrameworkStatus = frameworkStatus;
        ObjectDataProvider = objectDataProvider;
        SnapshotDataProvider = snapshotDataProvider;
        NetworkProvider = networkProvider;
    }

    public IFrameInfo FrameInfo { get; }

    public IFrameworkStatus FrameworkStatus { get; }

    public IObjectDataProvider ObjectDataProvider { get; }

    public ISnapshotDataProvider SnapshotDataProvider { get; }

    public INetworkProvider NetworkProvider { get; }
}
