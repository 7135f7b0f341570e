using Corvid.Network;

namespace Corvid.ObjectManager;

/// <summary>What the store knows of one registered object type.</summary>
public class ObjectMetadata
{
    public ObjectMetadata(ObjectBase factory, NetworkType netType)
    {
        Factory = factory;
        NetType = netType;
    }

    /// <summary>The template given at registration; new objects come from its <see cref="ObjectBase.CreateInstance"/>.</summary>
    public ObjectBase Factory { get; }

    /// <summary>The link on which objects of this type travel.</summary>
    public NetworkType NetType { get; }

    public ObjectDataPool Pool { get; } = new();
}
