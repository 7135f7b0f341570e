/*
 * Defines an action run on behalf of a filter, which is passed to each call together with the
 * input.
 */
namespace Quillmoor.Core.Pipeline;

public interface IPipelineFilterAction
{
    ActionState State { get; set; }

    IPipelineContext? Context { get; set; }

    bool Test(IFilter filter, IPipelineInput input);

    void BeforeExcute(IFilter filter, IPipelineInput input);

    void Execute(IFilter filter, IPipelineInput input);

    void EndExcute(IFilter filter, IPipelineInput input);
}
