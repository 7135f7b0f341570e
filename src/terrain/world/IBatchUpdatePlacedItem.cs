namespace Client;

/// <summary>An item of the instantiation queue that knows where on the ground it will be built.</summary>
public interface IBatchUpdatePlacedItem : IBatchUpdateExecuteItem
{
    /// <summary>The ground position (x, z) of the build; false when the item has nothing left to build.</summary>
    bool TryGetPlace(out float x, out float z);
}
