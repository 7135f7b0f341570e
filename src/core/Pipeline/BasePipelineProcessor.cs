/*
 * Holds filters in registration order and drives them with one shared input. Register builds the
 * chain, TestAll is a dry check over it, and Process does the work; Process does not call TestAll,
 * so a caller who wants the check must make it first. Results come back as return values, while
 * logging happens only if a derived class supplies a Logger.
 */
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.Pipeline;

/// <summary>
/// Runs a chain of filters: <see cref="TestAll"/> tests every enabled filter, <see cref="Process"/> runs them in
/// order and stops at the first that does not complete. A processor without a context still reports failures,
/// only without the context's text.
/// </summary>
public class BasePipelineProcessor : IPipelineProcessor
{
    private readonly LinkedList<IFilter> _filters = new();

    protected virtual ILogger? Logger => null;

    public virtual IPipelineContext? Context => null;

    public IPipelineProcessor Register(IFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        // Set at registration because a filter's SetAction reads the context through its
        // processor.
        filter.Processor = this;
        if (_filters.Last is { } last)
            last.Value.Connect(filter);
        _filters.AddLast(filter);
        return this;
    }

    public bool TestAll(IPipelineInput input)
    {
        // An empty chain passes the test with a warning, yet Process reports the same chain as an
        // error.
        if (_filters.Count == 0)
        {
            Logger?.Warn("The current pipeline processor has no pipeline filters .");
            return true;
        }
        // Testing goes on after a failure so that each failing filter is logged in one pass.
        var passed = true;
        foreach (var filter in _filters)
        {
            var name = filter.GetType().Name;
            if (!filter.Enabled)
            {
                Logger?.Warn("Skip test filter : " + name);
                continue;
            }
            if (filter.Test(input))
                Logger?.Debug("Test filter that name is \"" + name + "\" test success .");
            else
            {
                passed = false;
                Logger?.Error("Test filter that name is \"" + name + "\" test failure .");
            }
        }
        return passed;
    }

    public ProcessResult Process(IPipelineInput input)
    {
        if (_filters.Count == 0)
            return new ProcessResult(ProcessState.Error, "The pipeline has not filter to process !");
        foreach (var filter in _filters)
        {
            var name = filter.GetType().Name;
            // Skipped filters do not count as failures, so a chain whose filters are all disabled
            // ends Completed.
            if (!filter.Enabled)
            {
                Logger?.Warn("Skip execute filter : " + name);
                continue;
            }
            filter.OnPreProcess();
            filter.Execute(input);
            // Anything but Completed stops the chain, Normal included. With filters A, B and C, a
            // failure in B returns its name and the context's error; B gets no OnPostProcess, C
            // does not start, and what A did stays done.
            if (filter.State != FilterState.Completed)
                return new ProcessResult(ProcessState.Error, "Filter : " + name + " is work error ! Error message : " + Context?.Error);
            filter.OnPostProcess();
        }
        return new ProcessResult(ProcessState.Completed, null);
    }
}
