/*
 * Builds three pipeline assets per instance, and the first instance to awake publishes itself
 * through a static reference. GameMainManager reads that reference in its own Awake and keeps the
 * current pipeline when it is still null.
 */
using Engine;
using Quillmoor.Rendering;

namespace Client;

/// <summary>Holds the three authored pipeline quality levels; the first one created is <see cref="Instance"/>.</summary>
public class GameRenderSettingManager : Behaviour
{
    public VLRenderPipelineAsset LowQuality = GamePipelineAssets.Create(GamePipelineAssets.Low, opaquePassMSAA: 1);

    public VLRenderPipelineAsset MiddleQuality = GamePipelineAssets.Create(GamePipelineAssets.Middle, opaquePassMSAA: 4);

    public VLRenderPipelineAsset HighQuality = GamePipelineAssets.Create(GamePipelineAssets.High, opaquePassMSAA: 4);

    public static GameRenderSettingManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        // Only the published instance clears the reference, so destroying a later duplicate leaves
        // it intact.
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
