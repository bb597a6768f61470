/*
 * Binds the map itself to Lua: its navigation and blocks, mask data, walls, building masks,
 * shadows and camera material. RegisterWorldMap adds the engine's world bindings, describes each
 * class, opens LuaHelper for the two coordinate conversions, and finally records the C# types
 * listed in WorldMapTypes. Setters for data the C# side expects to exist replace nil with an empty
 * value, and transforms handed to the map's mask queries must be alive.
 */
using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The map as scripts see it: blocks and navigation, building masks, walls, shadows and camera effects.</summary>
public static partial class GameBindings
{
    /// <summary>
    /// Keep in step with the m.Class calls below, using the same spelling. MaskData belongs here
    /// although it is plain data and not a component.
    /// </summary>
    private static readonly (string Name, Type Type)[] WorldMapTypes =
    [
        ("Map", typeof(Map)), ("MaskData", typeof(MaskData)), ("MapWall", typeof(MapWall)), ("BuildMask", typeof(BuildMask)),
        ("DynShadow", typeof(DynShadow)), ("CameraEffect", typeof(CameraEffect)),
    ];

    private static void RegisterWorldMap(LuaState lua, LuaModule m)
    {
        // The engine's world types are in place before the map classes below are described.
        EngineBindings.RegisterWorld(lua);

        // ResetNavData is bound as a function because it is static and takes no map. CalPath may
        // give nil in place of a point array. Setting m_MaskData to nil installs a fresh empty
        // MaskData, so a script cannot leave the map without one, and m_Scale can be read but not
        // assigned.
        m.Class<Map>("Map", Behaviour)
            .Function<int>("ResetNavData", Map.ResetNavData)
            .Method<Transform, bool>("IsInMask", (map, t) => map.IsInMask(Live(t, "Game.Map.IsInMask", "transform")))
            .Method<float, float, float, float, Vector3[]?>("CalPath", (map, x0, z0, x1, z1) => map.CalPath(x0, z0, x1, z1))
            .Method<Transform, float, int>("GetMaskQueue", (map, t, w) => map.GetMaskQueue(Live(t, "Game.Map.GetMaskQueue", "transform"), w))
            .Method("GetSize", map => map.GetSize())
            .Method<EngineObject?, int>("OnBlockLoaded", (map, asset, index) => map.OnBlockLoaded(asset, index))
            .Variable("m_ResId", map => map.m_ResId, (map, v) => map.m_ResId = v)
            .Variable("m_BlockSize", map => map.m_BlockSize, (map, v) => map.m_BlockSize = v)
            .Variable("m_Size", map => map.m_Size, (map, v) => map.m_Size = v)
            .Variable("m_MapRowCnt", map => map.m_MapRowCnt, (map, v) => map.m_MapRowCnt = v)
            .Variable("m_MapColCnt", map => map.m_MapColCnt, (map, v) => map.m_MapColCnt = v)
            .Variable("m_MaskData", map => map.m_MaskData, (map, v) => map.m_MaskData = v ?? new MaskData())
            .Variable("m_FollowSpeed", map => map.m_FollowSpeed, (map, v) => map.m_FollowSpeed = v)
            .Variable("m_Follower", map => map.m_Follower, (map, v) => map.m_Follower = v)
            .ReadOnly("m_Scale", map => map.m_Scale)
            .End();

        // Scripts create this one themselves through New, which is why it has no component base.
        // The three lists accept a Lua list, converted to an array of the element type, and nil
        // leaves an empty array in place of null.
        m.Class<MaskData>("MaskData")
            .New(() => new MaskData())
            .Variable<object?>("m_Start", d => d.m_Start, (d, v) => d.m_Start = LuaValues.ToArray<Vector2>(v, "Game.MaskData.m_Start") ?? [])
            .Variable<object?>("m_End", d => d.m_End, (d, v) => d.m_End = LuaValues.ToArray<Vector2>(v, "Game.MaskData.m_End") ?? [])
            .Variable<object?>("m_Queue", d => d.m_Queue, (d, v) => d.m_Queue = LuaValues.ToArray<int>(v, "Game.MaskData.m_Queue") ?? [])
            .Method<float, float, int>("GetQueue", (d, x, y) => d.GetQueue(x, y))
            .End();

        // A nil material path is stored as an empty string.
        m.Class<MapWall>("MapWall", "MapObject")
            .Variable("m_OtherEdge", w => w.m_OtherEdge, (w, v) => w.m_OtherEdge = v)
            .Variable("m_TextureTarget", w => w.m_TextureTarget, (w, v) => w.m_TextureTarget = v)
            .Variable("m_MatPath", w => w.m_MatPath, (w, v) => w.m_MatPath = v ?? string.Empty)
            .End();

        // SortQueue, CreateData and SreachBuildMask are static and work without an instance.
        // Contains is raw because a typed binding returns one value and this method yields three.
        m.Class<BuildMask>("BuildMask", Behaviour)
            .StaticVariable("s_List", () => BuildMask.s_List)
            .Function("SortQueue", BuildMask.SortQueue)
            .Function("CreateData", BuildMask.CreateData)
            .Function<Vector3, BuildMask?>("SreachBuildMask", BuildMask.SreachBuildMask)
            // Contains(point) → covered, hit, up: the two out values come back as extra results.
            .RawMethod("Contains", BuildMaskContains)
            .Variable("m_Queue", b => b.m_Queue, (b, v) => b.m_Queue = v)
            .End();

        // ShadowReplaceOpaque is assigned through SetReplacementShader, not by writing the field.
        m.Class<DynShadow>("DynShadow", Behaviour)
            .Variable("m_Camera", s => s.m_Camera, (s, v) => s.m_Camera = v)
            .Variable("m_RenderTexture", s => s.m_RenderTexture, (s, v) => s.m_RenderTexture = v)
            .Variable("ShadowReplaceOpaque", s => s.ShadowReplaceOpaque, (s, v) => s.SetReplacementShader(v))
            .Variable("m_TargetRenderer", s => s.m_TargetRenderer, (s, v) => s.m_TargetRenderer = v)
            .End();

        m.Class<CameraEffect>("CameraEffect", Behaviour)
            .Variable("m_Material", c => c.m_Material, (c, v) => c.m_Material = v)
            .End();

        // CalPath, CanWalkPos and the other LuaHelper functions are registered under this same
        // name in RegisterWorldActors.
        m.StaticClass("LuaHelper")
            .Function<Map, RectTransform, Vector3, Vector3>("UiToMap", LuaHelper.UiToMap)
            .Function<Map, RectTransform, Vector3, Vector3>("MapToUi", LuaHelper.MapToUi)
            .End();

        foreach (var (name, type) in WorldMapTypes) LuaTypes.Add(lua, ModuleName, name, type);
    }

    /// <summary>
    /// Tests a point against one building mask, with the mask at index 1 and the point at index 2.
    /// </summary>
    private static int BuildMaskContains(LuaArgs a)
    {
        var mask = Self<BuildMask>(a, "Game.BuildMask.Contains");
        var point = a.Get<Vector3>(2);
        var covered = mask.Contains(point, out var hit, out var up);
        // Push order is the order Lua receives the results. All three are pushed even when covered
        // is false, so a script should look at the first value before using hit and up, and the
        // count returned below must stay equal to the number of pushes.
        a.Push(covered);
        a.Push(hit);
        a.Push(up);
        return 3;
    }
}
