/*
 * Exercises a pipeline in which a processor runs its registered filters in order and stops at one
 * that fails. The nested stubs stack up the same way: a Processor holds filters, a filter holds
 * Step actions, and an Input carries a "ran" trail that the steps extend as they execute. Outcomes
 * are then read from the process result, from the text gathered in Context and from the recorded
 * log lines. The logger provider is static state, so the constructor installs a recorder and
 * Dispose resets it.
 */
using Quillmoor.Core.Pipeline;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes sharing this collection
/// cannot swap the static logger provider under each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class PipelineTests : IDisposable
{
    private readonly RecordingLoggerProvider _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the recorder holds no lines from an earlier
    /// one.
    /// </summary>
    public PipelineTests() => LoggerManager.SetCurrentLoggerProvider(_log);

    public void Dispose() => LoggerManager.ResetForTests();

    private sealed class Context : IPipelineContext
    {
        public string Error { get; private set; } = "";

        /// <summary>
        /// Joins messages without a separator, so an exact match on Error also proves that nothing
        /// else was reported.
        /// </summary>
        public void AppendErrorLog(string error) => Error += error;
    }

    private sealed class Input : BasePipelineInput
    {
        public override string Desc => "test input";
    }

    private sealed class Processor(IPipelineContext? context) : BasePipelineProcessor
    {
        public override IPipelineContext? Context => context;
    }

    /// <summary>
    /// Base of the action stubs: ends is the State left by a run, passes is the answer given by
    /// Test, and a non-null fails makes Execute throw with that text.
    /// </summary>
    private class Step(ActionState ends, bool passes = true, string? fails = null) : BaseFilterAction
    {
        public override bool Test(IFilter filter, IPipelineInput input) => passes;

        public override void Execute(IFilter filter, IPipelineInput input)
        {
            // Throwing comes before the trail and State are touched, so a throwing step adds no
            // name to "ran" and sets no State.
            if (fails is not null)
                throw new InvalidOperationException(fails);
            // GetType() yields the derived class, so running Second and then Broken builds
            // "SecondBroken".
            input.SetData("ran", input.GetData("ran", "") + GetType().Name);
            State = ends;
        }
    }

    private sealed class First() : Step(ActionState.Completed);

    private sealed class Second() : Step(ActionState.Normal);

    private sealed class Broken() : Step(ActionState.Error);

    private sealed class Throws() : Step(ActionState.Completed, fails: "bad input");

    private sealed class Failing() : Step(ActionState.Completed, passes: false);

    /// <summary>
    /// The filter's type name ends up in the failure message, which is how the tests tell which
    /// filter stopped the run.
    /// </summary>
    private sealed class FilterOne : BasePipelineFilter
    {
        protected override ILogger? Logger => null;
    }

    private sealed class FilterTwo : BasePipelineFilter
    {
        protected override ILogger? Logger => null;
    }

    private sealed class FilterThree : BasePipelineFilter
    {
        protected override ILogger? Logger => null;
    }

    /// <summary>
    /// Returns the filter under its own type, so callers can go on to read NextFilter or set
    /// Enabled.
    /// </summary>
    private static T With<T>(Processor p, T filter, IPipelineFilterAction action) where T : BasePipelineFilter
    {
        p.Register(filter);
        filter.SetAction(action);
        return filter;
    }

    [Fact]
    public void ProcessStopsAtTheFirstFilterThatDoesNotComplete()
    {
        var context = new Context();
        var p = new Processor(context);
        var one = With(p, new FilterOne(), new Second());
        var two = With(p, new FilterTwo(), new Broken());
        With(p, new FilterThree(), new First());
        var input = new Input();
        Assert.Same(two, one.NextFilter);
        // Broken sets an error state but reports no text, so the context is seeded here to show
        // that the result message takes its last part from the context.
        context.AppendErrorLog("disk is full");

        var result = p.Process(input);
        Assert.Equal(ProcessState.Error, result.State);
        Assert.Equal("Filter : FilterTwo is work error ! Error message : disk is full", result.Message);
        // A single action left Normal counts as done; the third filter never ran.
        Assert.Equal("SecondBroken", input.GetData("ran", ""));
    }

    /// <summary>
    /// Unlike the single action above, a queue does not accept Normal: Second ends Normal between
    /// two completed steps, and that alone turns the filter and the whole run into Error.
    /// </summary>
    [Fact]
    public void SequencesNeedEveryActionCompletedAndThrownErrorsReachTheContext()
    {
        var context = new Context();
        var p = new Processor(context);
        var filter = new QueueActionsPipelineFilter();
        p.Register(filter);
        filter.Enqueue(new First());
        filter.Enqueue(new Second());
        filter.Enqueue(new First());

        Assert.Equal(ProcessState.Error, p.Process(new Input()).State);
        Assert.Equal(FilterState.Error, filter.State);
        Assert.Equal("The action that name is Second is execute failure!", context.Error);

        // A second processor with its own context keeps the text of the thrown error apart from
        // the message checked above.
        var thrown = new Context();
        var q = new Processor(thrown);
        var f2 = new QueueActionsPipelineFilter();
        q.Register(f2);
        f2.Enqueue(new Throws());
        var result = q.Process(new Input());
        Assert.Equal(ProcessState.Error, result.State);
        // The text goes on with a stack trace that varies by build and machine, so only the stable
        // pieces are compared.
        Assert.StartsWith("Exception name : InvalidOperationException . The action that name is Throws is execute failure! error msg : bad input", thrown.Error);
        Assert.Contains("Error message : bad input stackTrace : ", thrown.Error);
    }

    /// <summary>
    /// Enqueues the same object twice. The second call is refused with one logged error, yet it
    /// marks the sequence as Error, and that state makes both TestAll and Process fail afterwards.
    /// </summary>
    [Fact]
    public void ADuplicateEnqueueIsOneErrorAndFailsLaterRuns()
    {
        var context = new Context();
        var p = new Processor(context);
        var filter = new QueueActionsPipelineFilter();
        p.Register(filter);
        var once = new First();
        filter.Enqueue(once);
        filter.Enqueue(once);

        Assert.Single(filter.Sequence.Actions);
        Assert.Equal(ActionState.Error, filter.Sequence.State);
        Assert.Single(_log.Lines, l => l.Level == "ERROR" && l.Message == "The action that you want to enque is exist in current actoin sequence! Type name : First . ");
        Assert.False(p.TestAll(new Input()));
        Assert.Equal(ProcessState.Error, p.Process(new Input()).State);
    }

    [Fact]
    public void TestAllTestsEveryEnabledFilterAndSkipsDisabledOnes()
    {
        var p = new Processor(new Context());
        // Failing would make TestAll return false, so the true result below can only come from
        // skipping the disabled filter.
        With(p, new FilterOne(), new Failing()).Enabled = false;
        With(p, new FilterTwo(), new First());
        Assert.True(p.TestAll(new Input()));

        // The same kind of action on an enabled filter flips the answer, which shows that filters
        // after a passing one are tested too.
        With(p, new FilterThree(), new Failing());
        Assert.False(p.TestAll(new Input()));
        Assert.Equal(ProcessState.Error, new Processor(null).Process(new Input()).State);
    }

    /// <summary>
    /// With a null context the exception still becomes an Error result instead of escaping, and the
    /// message ends after its label because there is no context text to add.
    /// </summary>
    [Fact]
    public void AProcessorWithoutAContextStillReportsFailures()
    {
        var p = new Processor(null);
        With(p, new FilterOne(), new Throws());
        var result = p.Process(new Input());
        Assert.Equal(ProcessState.Error, result.State);
        Assert.Equal("Filter : FilterOne is work error ! Error message : ", result.Message);
    }
}
