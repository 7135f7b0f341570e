using System.Collections;

namespace Engine;

/// <summary>
/// A routine resumed across frames. Yield null for the next frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, an
/// <see cref="IYieldInstruction"/>, another <see cref="Routine"/> (waits for it to finish) or an
/// <see cref="IEnumerator"/> (runs it as a nested routine, like a call).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal object? WaitTarget;
    internal long EndOfFrameSerial;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Frames.Push(body);
    }

    public Behaviour Host { get; }

    public bool IsDone { get; internal set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        Frames.Clear();
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FixedStep,
        EndOfFrame,
        Instruction,
    }
}
