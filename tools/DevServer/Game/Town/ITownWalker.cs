namespace DevServer.Game.Town;

/// <summary>What the townsfolk's tree nodes drive: a figure walking from point to point of its route.</summary>
public interface ITownWalker
{
    /// <summary>Chooses the next point to walk to: the following one of the route, or any other one at random.</summary>
    bool ChooseNextPoint(bool atRandom);

    /// <summary>Walks toward the chosen point for <paramref name="seconds"/>; true once it stands there.</summary>
    bool WalkToPoint(float seconds);
}
