/*
 * Stores the per-camera settings that the pipeline fetches with GetComponent, as public fields
 * wrapped by properties. The cameraStack property refuses cameras that are not Base, and
 * MaxShadowDistance clamps what it is given. The renderer is held as an index and looked up in the
 * active asset at each read, so it follows a change of asset.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>What the pipeline reads from a camera: base or overlay, the overlay stack, renderer, volumes and switches.</summary>
public sealed class VLAdditionalCameraData : Behaviour
{
    public CameraRenderType m_CameraType = CameraRenderType.Base;
    public List<Camera?> m_Cameras = new();
    public int rendererIndex;
    public int m_VolumeLayerMask = 1;
    public Transform? m_VolumeTrigger;
    public bool m_shdowCastEnabled = true;
    public bool m_postProcessEnabled = true;
    public bool m_needAlphaChannel;
    public int m_QualityType;
    [NonSerialized]
    public object? m_customData;
    public ShadowSetting m_shadowSetting = ShadowSetting.Default;

    public CameraRenderType renderType
    {
        get => m_CameraType;
        set => m_CameraType = value;
    }

    public int qualityType
    {
        get => m_QualityType;
        set => m_QualityType = value;
    }

    public int volumeLayerMask
    {
        get => m_VolumeLayerMask;
        set => m_VolumeLayerMask = value;
    }

    public Transform? volumeTrigger
    {
        get => m_VolumeTrigger;
        set => m_VolumeTrigger = value;
    }

    public bool ShadowCastEnabled
    {
        get => m_shdowCastEnabled;
        set => m_shdowCastEnabled = value;
    }

    public bool PostProcessEnabled
    {
        get => m_postProcessEnabled;
        set => m_postProcessEnabled = value;
    }

    public bool NeedAlphaChannel
    {
        get => m_needAlphaChannel;
        set => m_needAlphaChannel = value;
    }

    public object? CustomData
    {
        get => m_customData;
        set => m_customData = value;
    }

    public ShadowSetting ShadowSetting
    {
        get => m_shadowSetting;
        set => m_shadowSetting = value;
    }

    public float MaxShadowDistance
    {
        get => m_shadowSetting.maxShadowDistance;
        // Negative distances become 0, so −5 is stored as 0. Assigning a whole ShadowSetting or
        // the field itself bypasses this clamp.
        set => m_shadowSetting.maxShadowDistance = Math.Max(value, 0f);
    }

    public float Cascade2Split
    {
        get => m_shadowSetting.cascade2Split;
        set => m_shadowSetting.cascade2Split = value;
    }

    public void SetRenderer(int index) => rendererIndex = index;

    /// <summary>
    /// Returns the live list, so edits by the caller change the stack. A camera of another type
    /// gets null and logs a warning on each read, so check renderType first.
    /// </summary>
    public List<Camera?>? cameraStack
    {
        get
        {
            if (m_CameraType != CameraRenderType.Base)
            {
                EngineLog.LogWarning(string.Format("{0}: This camera is of {1} type. Only Base cameras can have a camera stack.", SceneObject.Name, m_CameraType.GetName()));
                return null;
            }
            return m_Cameras;
        }
    }

    public VLScriptableRenderer? scriptableRenderer => VLRenderPipeline.currentAsset?.GetRenderer(rendererIndex);

    /// <summary>
    /// Two cascades put the split in X and 1 in Y: the default setting gives (0.25, 1, 0). Other
    /// counts give (1, 0, 0), whatever the split is.
    /// </summary>
    public Vector3 CalcSplitData(CascadeCount cascadeCount) =>
        cascadeCount == CascadeCount._2 ? new Vector3(m_shadowSetting.cascade2Split, 1f, 0f) : new Vector3(1f, 0f, 0f);

    public void UpdateCameraStack()
    {
        // RemoveAll keeps the order of the surviving overlays but shifts their indices, so indices
        // taken earlier no longer hold.
        var removed = m_Cameras.RemoveAll(c => !c.IsAlive());
        if (removed > 0)
            EngineLog.LogWarning(SceneObject.Name + ": " + removed + " camera overlay" + (removed > 1 ? "s" : "") + " no longer exists and will be removed from the camera stack.");
    }
}
