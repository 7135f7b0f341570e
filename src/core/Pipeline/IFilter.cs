/*
 * Defines a pipeline step that tests and executes an input, links to a next filter and reports a
 * FilterState.
 */
namespace Quillmoor.Core.Pipeline;

public interface IFilter
{
    bool Enabled { get; }

    IPipelineProcessor? Processor { get; set; }

    IFilter? NextFilter { get; }

    FilterState State { get; }

    void OnPreProcess();

    bool Test(IPipelineInput input);

    void Execute(IPipelineInput input);

    void OnPostProcess();

    void Connect(IFilter nextFilter);
}
