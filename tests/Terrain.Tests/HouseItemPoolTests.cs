/*
 * Checks how the pool of house item sets is sized and grows, and how a house's radius and its
 * selection sphere are worked out. The pools are static, so the first test initialises them itself
 * before it counts anything. The second builds a house from cubes whose extents can be added up by
 * hand.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class HouseItemPoolTests
{
    [Fact]
    public void TheItemSetPoolStartsAtAHundredAndGrowsByTenWhileOtherPoolsKeepTwoHundred()
    {
        TerrainHouseStaticObjectPool.InitGlobal();
        TerrainElementPool<TerrainStaticObject>.InitGlobal();
        Assert.Equal(100, TerrainElementPool<TerrainHouseStaticObject>.s_listFree.Count);
        Assert.Equal(200, TerrainElementPool<TerrainStaticObject>.s_listFree.Count);

        var taken = new List<TerrainHouseStaticObject>();
        // The first hundred empty the free list, and the next one makes ten more and takes one of
        // them, which leaves 9 free of 110 created.
        for (var i = 0; i < 101; i++)
            taken.Add(TerrainHouseStaticObjectPool.Get());
        Assert.Equal((9, 110), (TerrainElementPool<TerrainHouseStaticObject>.s_listFree.Count, TerrainElementPool<TerrainHouseStaticObject>.Created));
        foreach (var s in taken)
            TerrainHouseStaticObjectPool.Back(s);
        // Returned sets join the free list, and the pool keeps its grown size.
        Assert.Equal(110, TerrainElementPool<TerrainHouseStaticObject>.s_listFree.Count);
    }

    [Fact]
    public void TheHouseRadiusIsItsFirstDistanceAndTheSelectedSphereAddsTheFootprintMeasuredOnce()
    {
        var house = new SceneObject("House_A");
        var setting = house.AddComponent<HouseRadiusSetting>();
        Assert.Equal((30f, 30f), (setting.Radius, setting.Lod0));
        // No renderer: no footprint.
        Assert.Equal(30f, setting.SelectedSphereRadius);

        var material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        void Box(string name, Vector3 at, float size, bool active = true)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(house.Transform, false);
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.SetActive(active);
        }
        Box("Wall", new Vector3(-2, 0, 0), 2);
        Box("Shed", new Vector3(3, 0, 1), 2);
        // An inactive part is left out; counted, it would stretch x to 41 and make the radius 22.
        Box("Hidden", new Vector3(40, 0, 0), 2, active: false);
        // Boxes from x -3 to 4 and z -1 to 2: half of the larger side, 3.5.
        Assert.Equal(3.5f, HouseRadiusSetting.GetRadius(house), 4);
        Assert.Equal(33.5f, setting.SelectedSphereRadius!.Value, 4);
        // Measured once: a part added later does not widen the sphere, a new radius does.
        Box("Porch", new Vector3(20, 0, 0), 2);
        setting.Radius = 10;
        Assert.Equal(13.5f, setting.SelectedSphereRadius!.Value, 4);
    }
}
