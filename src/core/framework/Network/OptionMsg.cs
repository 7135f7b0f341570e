namespace Quillmoor.Framework.Network;

/// <summary>A notice from a transport client to the module: a connect result or a disconnect.</summary>
public class OptionMsg
{
    public EOptionMsgType Type;
}
