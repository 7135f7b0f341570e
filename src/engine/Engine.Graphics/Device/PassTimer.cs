using System.Diagnostics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Times the render graph's passes on the GL side (a time-elapsed query around each) and on the main thread. The
/// queries of a frame are read back frames later, only once the GL says they are done, so timing never waits on
/// the GL; <see cref="LastFrame"/> is the latest frame read back whole. Off until <see cref="Enabled"/> is set, and
/// then it allocates nothing once its pools are warm.
/// </summary>
public sealed class PassTimer : IDisposable
{
    /// <summary>Frames whose queries may be waiting at once; a frame still not done when its slot comes round is dropped.</summary>
    public const int FramesInFlight = 4;

    private readonly GL? _gl;
    private readonly Frame[] _frames = new Frame[FramesInFlight];
    private readonly Stack<uint> _free = new();
    private readonly List<PassTime> _last = new();
    private long _frame;
    private int _open = -1;
    private long _openStart;

    /// <summary>A timer that reads the GL's queries; with no GL (tests) only the main thread's time is taken.</summary>
    public PassTimer(GL? gl)
    {
        _gl = gl;
        for (var i = 0; i < _frames.Length; i++)
            _frames[i] = new Frame();
    }

    public bool Enabled { get; set; }

    /// <summary>Passes of the latest frame read back, in the order they first ran (a pass run twice is summed).</summary>
    public IReadOnlyList<PassTime> LastFrame => _last;

    /// <summary>The number of that frame (see <see cref="BeginFrame"/>), -1 before any.</summary>
    public long LastFrameNumber { get; private set; } = -1;

    /// <summary>The number of the frame being timed now: frames are counted by <see cref="BeginFrame"/> from 1.</summary>
    public long FrameNumber => _frame;

    /// <summary>Starts a frame's timings and reads back the earlier frames the GL has finished.</summary>
    public void BeginFrame()
    {
        if (!Enabled)
            return;
        End();
        ReadBack();
        _frame++;
        var slot = _frames[_frame % FramesInFlight];
        // Still unread: a frame that took the GL this long is dropped rather than waited for.
        Release(slot);
        slot.Number = _frame;
        slot.Started = true;
    }

    /// <summary>Opens the named pass's timing (a pass left open is closed first: the GL does not nest these queries).</summary>
    public void Begin(string name)
    {
        if (!Enabled || _frame == 0)
            return;
        End();
        var slot = _frames[_frame % FramesInFlight];
        uint query = 0;
        if (_gl is not null)
        {
            query = _free.Count > 0 ? _free.Pop() : _gl.GenQuery();
            _gl.BeginQuery(QueryTarget.TimeElapsed, query);
        }
        slot.Passes.Add(new Pending(name, query, 0));
        _open = slot.Passes.Count - 1;
        _openStart = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        if (_open < 0)
            return;
        var slot = _frames[_frame % FramesInFlight];
        var p = slot.Passes[_open];
        if (p.Query != 0)
            _gl!.EndQuery(QueryTarget.TimeElapsed);
        slot.Passes[_open] = p with { CpuTicks = Stopwatch.GetTimestamp() - _openStart };
        _open = -1;
    }

    // Oldest first; the first frame the GL has not finished stops the reading, its later frames are surely not done.
    private void ReadBack()
    {
        for (var age = FramesInFlight - 1; age >= 1; age--)
        {
            var f = _frame - age;
            if (f <= 0)
                continue;
            var slot = _frames[f % FramesInFlight];
            if (!slot.Started || slot.Number != f)
                continue;
            if (!Done(slot))
                return;
            _last.Clear();
            foreach (var p in slot.Passes)
            {
                ulong ns = 0;
                if (p.Query != 0)
                    _gl!.GetQueryObject(p.Query, QueryObjectParameterName.Result, out ns);
                Add(p.Name, ns / 1e6, p.CpuTicks * 1000.0 / Stopwatch.Frequency);
            }
            LastFrameNumber = f;
            Release(slot);
        }
    }

    private bool Done(Frame slot)
    {
        if (_gl is null)
            return true;
        foreach (var p in slot.Passes)
        {
            if (p.Query == 0)
                continue;
            _gl.GetQueryObject(p.Query, QueryObjectParameterName.ResultAvailable, out int available);
            if (available == 0)
                return false;
        }
        return true;
    }

    private void Add(string name, double gpu, double cpu)
    {
        for (var i = 0; i < _last.Count; i++)
        {
            if (_last[i].Name == name)
            {
                _last[i] = new PassTime(name, _last[i].GpuMilliseconds + gpu, _last[i].CpuMilliseconds + cpu);
                return;
            }
        }
        _last.Add(new PassTime(name, gpu, cpu));
    }

    private void Release(Frame slot)
    {
        foreach (var p in slot.Passes)
        {
            if (p.Query != 0)
                _free.Push(p.Query);
        }
        slot.Passes.Clear();
        slot.Started = false;
    }

    /// <summary>Deletes the queries; the context must be current.</summary>
    public void Dispose()
    {
        End();
        foreach (var slot in _frames)
            Release(slot);
        while (_free.Count > 0)
            _gl?.DeleteQuery(_free.Pop());
    }

    private readonly record struct Pending(string Name, uint Query, long CpuTicks);

    private sealed class Frame
    {
        public readonly List<Pending> Passes = new();
        public long Number;
        public bool Started;
    }
}
