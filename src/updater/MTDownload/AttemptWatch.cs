using System.Diagnostics;
using Quillmoor.AppUpdaterLib.Runtime.Download;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// Watches the transfers of one attempt from a timer instead of arming a time-out per read: a transfer that brings
/// no byte for the stall limit, or a file that arrives slower than the floor over the window, cancels the attempt.
/// About once a second it also runs the attempt's checkpoint (saving its range record).
/// </summary>
internal sealed class AttemptWatch : IDisposable
{
    private readonly TransferLimits m_limits;
    private readonly CancellationTokenSource m_cancel;
    private readonly List<Transfer> m_transfers = new();
    private readonly ProgressMonitor m_file;
    private readonly Timer m_timer;
    private readonly object m_tick = new();
    private readonly Action? m_checkpoint;
    private long m_bytes;
    private double m_lastCheckpoint;
    private volatile TransferVerdict m_verdict;
    private bool m_disposed;

    public AttemptWatch(TransferLimits limits, CancellationToken outer, Action? checkpoint)
    {
        m_limits = limits ?? throw new ArgumentNullException(nameof(limits));
        m_cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        m_checkpoint = checkpoint;
        m_file = new ProgressMonitor(limits with { StallSeconds = double.PositiveInfinity }, Now);
        m_lastCheckpoint = Now;
        var period = TimeSpan.FromSeconds(Math.Clamp(limits.StallSeconds / 10, 0.05, 0.5));
        m_timer = new Timer(_ => Tick(), null, period, period);
    }

    /// <summary>Cancelled when the batch is abandoned or a limit was broken.</summary>
    public CancellationToken Token => m_cancel.Token;

    public TransferVerdict Verdict => m_verdict;

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A transfer starts now: the wait for its answer already counts as time without progress.</summary>
    public Transfer Begin()
    {
        var transfer = new Transfer(this, new ProgressMonitor(m_limits with { MinBytesPerSecond = 0 }, Now));
        lock (m_transfers)
            m_transfers.Add(transfer);
        return transfer;
    }

    private void End(Transfer transfer)
    {
        lock (m_transfers)
            m_transfers.Remove(transfer);
    }

    private void Tick()
    {
        lock (m_tick)
        {
            if (m_disposed)
                return;
            var now = Now;
            var verdict = m_file.Observe(now, Interlocked.Read(ref m_bytes));
            lock (m_transfers)
            {
                foreach (var transfer in m_transfers)
                {
                    if (verdict != TransferVerdict.Progressing)
                        break;
                    verdict = transfer.Monitor.Observe(now, Interlocked.Read(ref transfer.Bytes));
                }
            }
            if (verdict != TransferVerdict.Progressing && m_verdict == TransferVerdict.Progressing)
            {
                m_verdict = verdict;
                m_cancel.Cancel();
            }
            if (m_checkpoint is not null && now - m_lastCheckpoint >= 1)
            {
                m_lastCheckpoint = now;
                m_checkpoint();
            }
        }
    }

    /// <summary>Stops the timer; no checkpoint runs after this returns.</summary>
    public void Dispose()
    {
        lock (m_tick)
        {
            if (m_disposed)
                return;
            m_disposed = true;
        }
        m_timer.Dispose();
        m_cancel.Dispose();
    }

    internal sealed class Transfer : IDisposable
    {
        private readonly AttemptWatch m_owner;
        public long Bytes;

        public Transfer(AttemptWatch owner, ProgressMonitor monitor)
        {
            m_owner = owner;
            Monitor = monitor;
        }

        public ProgressMonitor Monitor { get; }

        public void Add(int count)
        {
            Interlocked.Add(ref Bytes, count);
            Interlocked.Add(ref m_owner.m_bytes, count);
        }

        public void Dispose() => m_owner.End(this);
    }
}
