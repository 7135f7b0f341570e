/*
 * Sets the contract between QMAdjust and its platform class.
 */
namespace quillmoor.Abstract;

public abstract class BaseAdjustWrapper
{
    public abstract void TrackEvent(string eventToken);

    public abstract string GetAdid();

    public abstract string GetCampaign();
}
