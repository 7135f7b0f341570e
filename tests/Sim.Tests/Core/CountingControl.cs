using Corvid.Core;

namespace Sim.Tests.Core;

/// <summary>An update and system controller that counts its calls and can act in its tick.</summary>
internal sealed class CountingControl : IUpdateControl, ISystemControl
{
    public List<string> Calls { get; } = [];

    public int Updates { get; private set; }

    public int Ticks { get; private set; }

    public Action? OnTick { get; set; }

    public void Update()
    {
        Updates++;
        Calls.Add("update");
    }

    public void FixedUpdate()
    {
        Ticks++;
        Calls.Add("tick");
        OnTick?.Invoke();
    }

    public void Initialize() => Calls.Add("init");

    public void Start() => Calls.Add("start");

    public void Stop() => Calls.Add("stop");
}
