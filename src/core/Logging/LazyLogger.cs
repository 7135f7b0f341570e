namespace Quillmoor.LoggerModule.Runtime;

/// <summary>
/// A class's logger, asked for once on first use and kept for the run. Asked before a provider was installed it
/// stays none, as it always has: the class then never logs in that run.
/// </summary>
public sealed class LazyLogger
{
    private readonly string _name;
    private ILogger? _logger;
    private volatile bool _asked;

    public LazyLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
    }

    public ILogger? Value
    {
        get
        {
            if (!_asked)
            {
                _logger = LoggerManager.GetLogger(_name);
                _asked = true;
            }
            return _logger;
        }
    }
}
