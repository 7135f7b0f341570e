/*
 * Draws anew each time Condition is called, so the Run inherited from ConditionalTask can succeed
 * once and fail the next time.
 */
using Gameplay;
using Newtonsoft.Json;

namespace Bonsai;

/// <summary>Succeeds with probability <see cref="chance"/>, drawn from the shared game generator.</summary>
[BonsaiNode("Conditional/", "Condition")]
public class Chance : ConditionalTask
{
    [JsonProperty("ch")]
    public float chance = 0.5f;

    /// <summary>
    /// With chance 0.25, a draw of 0.2 succeeds and 0.3 fails.
    /// </summary>
    public override bool Condition() => RandomUtil.Range(0f, 1f) <= chance;

    public override BehaviourNode CreateInstance() => new Chance();

    public override void CloneTo(BehaviourNode? other)
    {
        base.CloneTo(other);
        if (other is Chance copy)
        {
            copy.chance = chance;
        }
    }
}
