/*
 * Defines a runner of registered filters; Register returns a processor, so calls can be chained.
 */
namespace Quillmoor.Core.Pipeline;

public interface IPipelineProcessor
{
    IPipelineContext? Context { get; }

    IPipelineProcessor Register(IFilter filter);

    bool TestAll(IPipelineInput input);

    ProcessResult Process(IPipelineInput input);
}
