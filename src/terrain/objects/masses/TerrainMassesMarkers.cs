using Engine;

namespace ZK_Terrain;

/// <summary>On a masses template's root: the object that stands in for a copy in instancing mode, for interaction.</summary>
public sealed class TerrainGPUInteractComponent : Behaviour
{
    public Template? InteractPrefab;
}

/// <summary>On a masses template's root: the template's instanced units cast shadows. Only its presence counts.</summary>
public sealed class TerrainMassShadowSetting : Behaviour
{
    protected override void Awake() => Enabled = false;
}

/// <summary>Authored with the templates; nothing in the terrain reads the value.</summary>
public sealed class TerrainMassLodDistanceSetting : Behaviour
{
    public int MaxLodDistance = 100;

    protected override void Awake() => Enabled = false;
}
