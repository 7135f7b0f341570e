using Google.Protobuf;

namespace gen.conf.conf_loader;

/// <summary>What a caller outside the layer needs of the manager: updates, the table loaders and the default path.</summary>
public interface IAdapter
{
    List<string>? LockUpdate(Dictionary<string, object> context, Func<Dictionary<string, object>, List<string>?> update);

    Dictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders();

    string DefaultPath();
}
