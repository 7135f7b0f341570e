/*
 * Registers a projected decal with DecalManager and keeps that registration in step with the
 * component's settings. OnEnable obtains a handle, OnDisable gives it back, and the property
 * setters store a value and then call OnValidate. That method refreshes the cached data while the
 * material is the same, and swaps the registration when the material differs. A null m_handle
 * means the decal is not registered, so setters then store their value without touching the
 * manager.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// A box that projects its material onto the scene. It is not drawn as a mesh: while enabled it is registered with
/// the <see cref="DecalManager"/>, which selects and uploads the decals of each camera.
/// </summary>
public sealed class VLDecalProjector : Behaviour
{
    /// <summary>
    /// Writing these public fields directly skips both the clamping and the OnValidate refresh that
    /// the properties perform.
    /// </summary>
    public DecalScaleMode m_ScaleMode = DecalScaleMode.ScaleInvariant;
    public Vector3 m_Size = Vector3.One;
    public Vector3 m_Offset = Vector3.Zero;
    public DecalLayerEnum m_DecalLayerMask = DecalLayerEnum.DecalLayerDefault;
    public float m_DrawDistance = 1000f;
    public float m_FadeScale = 0.9f;
    public float m_StartAngleFade = 180f;
    public float m_EndAngleFade = 180f;
    public Vector2 m_UVScale = Vector2.One;
    public Vector2 m_UVBias = Vector2.Zero;
    public float m_FadeFactor = 1f;
    public bool m_AffectsTransparency;
    public RenderImportance m_importance = RenderImportance.Default;
    public Material? m_material;

    /// <summary>
    /// The material the current registration was made with; OnValidate compares against it by
    /// reference to tell a material swap from a plain data change.
    /// </summary>
    internal Material? m_oldMaterial;
    internal DecalHandle? m_handle;

    /// <summary>Raised after a material change re-registered the decal.</summary>
    public event Action? OnMaterialChange;

    public DecalHandle? Handle => m_handle;

    public DecalScaleMode scaleMode { get => m_ScaleMode; set { m_ScaleMode = value; OnValidate(); } }

    public Vector3 size { get => m_Size; set { m_Size = value; OnValidate(); } }

    public Vector3 pivot { get => m_Offset; set { m_Offset = value; OnValidate(); } }

    /// <summary>
    /// The decal layers it projects onto. Refreshes the manager like every other setter, so a new mask reaches the
    /// screen at once instead of waiting for some unrelated change.
    /// </summary>
    public DecalLayerEnum decalLayerMask { get => m_DecalLayerMask; set { m_DecalLayerMask = value; OnValidate(); } }

    public float drawDistance { get => m_DrawDistance; set { m_DrawDistance = MathF.Max(value, 0f); OnValidate(); } }

    public float fadeScale { get => m_FadeScale; set { m_FadeScale = Math.Clamp(value, 0f, 1f); OnValidate(); } }

    /// <summary>
    /// Raising the start past the end drags the end along, keeping start &lt;= end &lt;= 180. With
    /// 60 and 90 stored, a start of 120 makes the end 120 too.
    /// </summary>
    public float startAngleFade
    {
        get => m_StartAngleFade;
        set
        {
            m_StartAngleFade = Math.Clamp(value, 0f, 180f);
            m_EndAngleFade = Math.Clamp(m_EndAngleFade, m_StartAngleFade, 180f);
            OnValidate();
        }
    }

    /// <summary>
    /// Set the start first when changing both. From the defaults of 180 and 180, an end of 90 is
    /// clamped back up to 180.
    /// </summary>
    public float endAngleFade { get => m_EndAngleFade; set { m_EndAngleFade = Math.Clamp(value, m_StartAngleFade, 180f); OnValidate(); } }

    public Vector2 uvScale { get => m_UVScale; set { m_UVScale = value; OnValidate(); } }

    public Vector2 uvBias { get => m_UVBias; set { m_UVBias = value; OnValidate(); } }

    public float fadeFactor { get => m_FadeFactor; set { m_FadeFactor = Math.Clamp(value, 0f, 1f); OnValidate(); } }

    public bool affectsTransparency { get => m_AffectsTransparency; set { m_AffectsTransparency = value; OnValidate(); } }

    public RenderImportance Importance { get => m_importance; set { m_importance = value; OnValidate(); } }

    public Material? material { get => m_material; set { m_material = value; OnValidate(); } }

    public Vector4 UVScaleBias => new(m_UVScale.X, m_UVScale.Y, m_UVBias.X, m_UVBias.Y);

    public Vector3 effectiveScale => m_ScaleMode == DecalScaleMode.InheritFromHierarchy ? SceneObject.Transform.LossyScale : Vector3.One;

    /// <summary>
    /// Layer 5 gives a scene mask of 32. The shift is done on a long so that layer 31 yields
    /// 0x80000000; an int shift would sign-extend and set the upper 32 bits as well.
    /// </summary>
    public CachedDecalData GetCachedDecalData() => new()
    {
        uvScaleBias = UVScaleBias,
        drawDistance = m_DrawDistance,
        fadeScale = m_FadeScale,
        decalLayerMask = m_DecalLayerMask,
        sceneLayerMask = (ulong)(1L << (SceneObject.Layer & 31)),
        fadeFactor = m_FadeFactor,
        importance = m_importance,
    };

    protected override void OnEnable()
    {
        m_oldMaterial = m_material;
        m_handle = DecalManager.Instance.AddDecal(this);
    }

    protected override void OnDisable()
    {
        if (m_handle is not null)
            DecalManager.Instance.RemoveDecal(m_handle);
        m_handle = null;
    }

    private void OnValidate()
    {
        if (m_handle is null)
            return;
        var manager = DecalManager.Instance;
        if (ReferenceEquals(m_material, m_oldMaterial))
        {
            manager.UpdateCachedData(m_handle, this);
            return;
        }
        // The old handle has to be removed before it is overwritten, or its registration could no
        // longer be reached from here.
        manager.RemoveDecal(m_handle);
        m_handle = m_material.IsAlive() ? manager.AddDecal(this) : null;
        // Raised for a missing material as well, in which case Handle is already null when
        // listeners run.
        OnMaterialChange?.Invoke();
        m_oldMaterial = m_material;
    }
}
