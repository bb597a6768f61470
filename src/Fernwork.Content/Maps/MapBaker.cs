using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.World;

namespace Fernwork.Content.Maps;

/// <summary>What one map source becomes: its generated assets, their bundle and its configuration entry.</summary>
public sealed record BakedMap(int Id, string Bundle, IReadOnlyList<GeneratedAsset> Assets, MapRule Rule)
{
    /// <summary>The baked map drawn 1:1 as a PNG (Tiled maps), for a team to see what the client draws.</summary>
    public byte[]? Preview { get; init; }
    /// <summary>Things in the source the build skipped, one line each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>
/// Bakes a map source folder: the picture cut into the block grid (a texture, a sprite and an object template
/// per block), the navigation mesh built from the walkable ground, the building masks sorted and baked into the
/// map's <see cref="MaskData"/>, buildings and walls placed in the map's own template, and the Lua data.
/// </summary>
public static class MapBaker
{
    public const int GroundQueue = 1000;

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    /// <summary>The map description in a map folder: "map.json", or one Tiled map (.tmx/.tmj); none when there is neither.</summary>
    public static string? SourceFile(string folder)
    {
        var json = Path.Combine(folder, MapSource.FileName);
        if (File.Exists(json)) return json;
        var tiled = Directory.EnumerateFiles(folder).Where(Tiled.TiledImporter.IsTiledFile).Order(StringComparer.Ordinal).ToList();
        if (tiled.Count > 1) throw new MapSourceException($"the folder holds {tiled.Count} Tiled maps ({string.Join(", ", tiled.Select(Path.GetFileName))}); a map folder holds one");
        return tiled.Count == 1 ? tiled[0] : null;
    }

    /// <summary>Bakes the map in <paramref name="folder"/>; bad input throws <see cref="MapSourceException"/> naming the element.</summary>
    public static BakedMap Bake(string folder)
    {
        var file = SourceFile(folder) ?? Path.Combine(folder, MapSource.FileName);
        if (Tiled.TiledImporter.IsTiledFile(file))
        {
            Tiled.TiledImport import;
            try
            {
                import = Tiled.TiledImporter.Import(file, folder);
            }
            catch (Tiled.TiledFormatException e)
            {
                throw new MapSourceException(e.Message, e);
            }
            var baked = Bake(folder, import.Source, import.Pictures, import.Objects, import.Animations);
            var ground = import.Pictures[import.Source.Picture];
            return baked with { Preview = MapPreview.Draw(baked, import.Source, ground.width, ground.height), Warnings = import.Warnings };
        }
        MapSource src;
        try
        {
            src = MapSource.Read(file);
        }
        catch (JsonException e)
        {
            throw new MapSourceException(e.Message, e);
        }
        return Bake(folder, src, new Dictionary<string, Fernwork.Engine.Rendering.Texture2D>(), null, []);
    }

    /// <summary>Bakes a map description; <paramref name="pictures"/> holds pictures made in memory, by the name the description uses.</summary>
    private static BakedMap Bake(string folder, MapSource src, IReadOnlyDictionary<string, Fernwork.Engine.Rendering.Texture2D> pictures, JsonArray? objects,
        IReadOnlyList<Tiled.TiledAnimation> animations)
    {
        Fernwork.Engine.Rendering.Texture2D ReadPicture(string name, string element) =>
            pictures.TryGetValue(name, out var made) ? made : MapPicture.Read(folder, name, element);
        if (src.Id <= 0) throw new MapSourceException($"id: a map id must be positive, got {src.Id}");
        if (!(src.PixelsPerUnit > 0f)) throw new MapSourceException("pixelsPerUnit: must be positive");
        if (src.BlockSize.Length != 2 || !(src.BlockSize[0] > 0f) || !(src.BlockSize[1] > 0f)) throw new MapSourceException("blockSize: needs two positive numbers [x, z]");

        var id = src.Id;
        var root = $"Map/Map{id}/";
        var assets = new List<GeneratedAsset>();
        var picture = ReadPicture(src.Picture, "picture");
        var ppu = src.PixelsPerUnit;
        var size = new Vector2(picture.width / ppu, picture.height / ppu);
        var blockPx = new Vector2(src.BlockSize[0] * ppu, src.BlockSize[1] * ppu);
        var bw = (int)MathF.Round(blockPx.X);
        var bh = (int)MathF.Round(blockPx.Y);
        if (bw < 1 || bh < 1 || MathF.Abs(bw - blockPx.X) > 1e-3f || MathF.Abs(bh - blockPx.Y) > 1e-3f)
            throw new MapSourceException($"blockSize: {src.BlockSize[0]} × {src.BlockSize[1]} units at {ppu} pixels per unit is not a whole number of pixels");
        var cols = (picture.width + bw - 1) / bw;
        var rows = (picture.height + bh - 1) / bh;

        var overrides = new Dictionary<int, Fernwork.Engine.Rendering.Texture2D>();
        foreach (var (key, pictureFile) in src.Blocks)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) throw new MapSourceException($"blocks.{key}: not a block index");
            if (index >= rows * cols) throw new MapSourceException($"blocks.{key}: block index {index} is past the {cols} × {rows} grid");
            var art = ReadPicture(pictureFile, $"blocks.{key}");
            if (art.width != bw || art.height != bh) throw new MapSourceException($"blocks.{key}: the picture is {art.width} × {art.height} pixels, a block is {bw} × {bh}");
            overrides[index] = art;
        }

        var groundMat = root + "Ground.mat";
        assets.Add(Text(groundMat, BundleAssetType.Material, new JsonObject { ["shader"] = "Sprites/Default", ["renderQueue"] = GroundQueue }));
        for (var index = 0; index < rows * cols; index++)
        {
            var pixels = overrides.TryGetValue(index, out var art) ? art.RawPixels : MapPicture.Cut(picture, index % cols * bw, index / cols * bh, bw, bh);
            var name = $"Map{id}_{index}";
            var png = $"{root}Blocks/{name}.png";
            var sprite = $"{root}Blocks/{name}.sprite";
            assets.Add(new GeneratedAsset(png, BundleAssetType.Texture, MapPicture.Png(pixels, bw, bh)));
            assets.Add(Text(sprite, BundleAssetType.Sprite, SpriteJson(png, ppu, 0.5f, 0.5f)));
            assets.Add(Text(Map.BlockAssetPath(id, index), BundleAssetType.Template, new JsonObject
            {
                ["name"] = name,
                ["transform"] = GroundTransform(Vector3.Zero),
                ["components"] = new JsonArray { (JsonNode)Renderer(sprite, groundMat) },
            }));
        }

        var nav = BuildNavigation(src.Walkable, size);
        var navPath = $"{root}Map{id}.nav";
        assets.Add(new GeneratedAsset(navPath, BundleAssetType.Binary, nav.ToBytes()));
        Fernwork.Engine.Core.EngineObject.DestroyImmediate(nav);

        string? luaPath = null;
        if (src.Lua is { } lua)
        {
            var path = MapPaths.Inside(folder, lua, "lua");
            if (!File.Exists(path)) throw new MapSourceException($"lua: \"{lua}\" does not exist");
            luaPath = $"{root}Map{id}.bytes";
            assets.Add(new GeneratedAsset(luaPath, BundleAssetType.Text, File.ReadAllBytes(path)));
        }

        string? objectsPath = null;
        if (objects is not null)
        {
            objectsPath = $"{root}Map{id}.objects.json";
            assets.Add(Text(objectsPath, BundleAssetType.Text, new JsonObject { ["objects"] = objects }));
        }

        var (mask, queues) = BakeMasks(src.Buildings, size);
        var buildings = new JsonArray();
        for (var i = 0; i < src.Buildings.Count; i++)
            buildings.Add((JsonNode)Building(ReadPicture, src.Buildings[i], i, queues[i], ppu, root, assets));
        var walls = new JsonArray();
        for (var i = 0; i < src.Walls.Count; i++)
            walls.Add((JsonNode)Wall(ReadPicture, src.Walls[i], i, size, root, assets));

        var animated = Animated(animations, root, assets);

        assets.Add(Text($"{root}Map{id}.tpl", BundleAssetType.Template, new JsonObject
        {
            ["name"] = $"Map{id}",
            ["components"] = new JsonArray
            {
                (JsonNode)new JsonObject
                {
                    ["type"] = nameof(Map),
                    ["fields"] = new JsonObject
                    {
                        ["m_ResId"] = id,
                        ["m_BlockSize"] = Numbers(src.BlockSize[0], 0f, src.BlockSize[1]),
                        ["m_Size"] = Numbers(size.X, 0f, size.Y),
                        ["m_MapRowCnt"] = rows,
                        ["m_MapColCnt"] = cols,
                        ["m_MaskData"] = new JsonObject
                        {
                            ["m_Start"] = new JsonArray(mask.m_Start.Select(p => (JsonNode)Numbers(p.X, p.Y)).ToArray()),
                            ["m_End"] = new JsonArray(mask.m_End.Select(p => (JsonNode)Numbers(p.X, p.Y)).ToArray()),
                            ["m_Queue"] = new JsonArray(mask.m_Queue.Select(q => (JsonNode)q).ToArray()),
                        },
                    },
                },
            },
            ["children"] = new JsonArray
            {
                (JsonNode)new JsonObject { ["name"] = "buildings", ["children"] = buildings },
                (JsonNode)new JsonObject { ["name"] = "walls", ["children"] = walls },
                (JsonNode)new JsonObject { ["name"] = "animated", ["children"] = animated },
            },
        }));

        var bundle = (src.Bundle ?? $"map{id}").ToLowerInvariant();
        return new BakedMap(id, bundle, assets, new MapRule { Id = id, NavMesh = navPath, Lua = luaPath, Objects = objectsPath });
    }

    /// <summary>
    /// Animated ground tiles: each animation's frames in one strip picture shown by a sprite sheet, stepped by a
    /// looping clip; one object per cell, just over the ground blocks.
    /// </summary>
    private static JsonArray Animated(IReadOnlyList<Tiled.TiledAnimation> animations, string root, List<GeneratedAsset> assets)
    {
        var objects = new JsonArray();
        if (animations.Count == 0) return objects;
        var mat = root + "Animated.mat";
        assets.Add(Text(mat, BundleAssetType.Material, new JsonObject { ["shader"] = "Sprites/Default", ["renderQueue"] = GroundQueue + 1 }));
        foreach (var a in animations)
        {
            var png = $"{root}Animated/{a.Name}.png";
            var clip = $"{root}Animated/{a.Name}.anim";
            assets.Add(new GeneratedAsset(png, BundleAssetType.Texture, MapPicture.Png(a.Strip.RawPixels, a.Strip.width, a.Strip.height)));
            var keys = new JsonArray(a.Starts.Select((t, i) => (JsonNode)Numbers(t, i)).ToArray());
            assets.Add(Text(clip, BundleAssetType.Animation, new JsonObject
            {
                ["length"] = a.Length,
                ["wrapMode"] = "loop",
                ["curves"] = new JsonArray { (JsonNode)new JsonObject { ["property"] = "spriteFrame", ["interpolation"] = "constant", ["keys"] = keys } },
            }));
            for (var k = 0; k < a.Positions.Count; k++)
            {
                var p = a.Positions[k];
                objects.Add((JsonNode)new JsonObject
                {
                    ["name"] = $"{a.Name}_{k}",
                    ["transform"] = GroundTransform(new Vector3(p.X, 0f, p.Y)),
                    ["components"] = new JsonArray
                    {
                        (JsonNode)new JsonObject { ["type"] = nameof(SpriteRenderer), ["fields"] = new JsonObject { ["material"] = new JsonObject { ["asset"] = mat } } },
                        (JsonNode)new JsonObject
                        {
                            ["type"] = nameof(SpriteSheet),
                            ["fields"] = new JsonObject { ["pixelsPerUnit"] = a.PixelsPerUnit, ["pivot"] = Numbers(0f, 0f), ["columns"] = a.Frames, ["texture"] = new JsonObject { ["asset"] = png } },
                        },
                        (JsonNode)new JsonObject
                        {
                            ["type"] = "Animation",
                            ["fields"] = new JsonObject { ["clip"] = new JsonObject { ["asset"] = clip }, ["clips"] = new JsonArray { (JsonNode)new JsonObject { ["asset"] = clip } } },
                        },
                    },
                });
            }
        }
        return objects;
    }

    private static NavMeshData BuildNavigation(WalkableSource w, Vector2 size)
    {
        var outline = Points(w.Outline, "walkable.outline");
        InsideMap(outline, size, "walkable.outline");
        var holes = new List<IReadOnlyList<Vector2>>();
        for (var i = 0; i < w.Obstacles.Length; i++)
        {
            var hole = Points(w.Obstacles[i], $"walkable.obstacles[{i}]");
            InsideMap(hole, size, $"walkable.obstacles[{i}]");
            holes.Add(hole);
        }
        var areas = new List<NavMeshAreaRegion>();
        for (var i = 0; i < w.Areas.Count; i++) areas.Add(new NavMeshAreaRegion(Points(w.Areas[i].Polygon, $"walkable.areas[{i}]"), w.Areas[i].Area));
        try
        {
            return NavMeshBuilder.Build(new NavMeshBuildInput { Outline = outline, Holes = holes, Areas = areas });
        }
        catch (NavMeshBuildException e)
        {
            throw new MapSourceException(NavElement(e.Message));
        }
    }

    /// <summary>The builder names "outline", "hole 2", "area region 1"; the source names them as its own fields.</summary>
    private static string NavElement(string message)
    {
        if (message.StartsWith("outline", StringComparison.Ordinal)) return "walkable." + message;
        foreach (var (builder, source) in new[] { ("hole ", "walkable.obstacles"), ("area region ", "walkable.areas") })
        {
            if (!message.StartsWith(builder, StringComparison.Ordinal)) continue;
            var rest = message[builder.Length..];
            var digits = new string(rest.TakeWhile(char.IsDigit).ToArray());
            return $"{source}[{digits}]{rest[digits.Length..]}";
        }
        return "walkable: " + message;
    }

    private static void InsideMap(IReadOnlyList<Vector2> points, Vector2 size, string element)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.X < 0f || p.Y < 0f || p.X > size.X || p.Y > size.Y)
                throw new MapSourceException(string.Create(CultureInfo.InvariantCulture, $"{element}: point {i} ({p.X}, {p.Y}) is outside the map (0..{size.X}, 0..{size.Y})"));
        }
    }

    private static List<Vector2> Points(float[][]? list, string element)
    {
        if (list is null) throw new MapSourceException($"{element}: no points");
        var points = new List<Vector2>(list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is not { Length: 2 } p || !float.IsFinite(p[0]) || !float.IsFinite(p[1])) throw new MapSourceException($"{element}: point {i} is not [x, z]");
            points.Add(new Vector2(p[0], p[1]));
        }
        return points;
    }

    /// <summary>
    /// Builds the masks as scene objects, as the authoring tools do, and lets <see cref="BuildMask.CreateData"/>
    /// sort and bake them; the objects go away again. Masks already in the scene are set aside meanwhile.
    /// </summary>
    private static readonly Lock s_MaskLock = new();

    private static (MaskData Data, int[] Queues) BakeMasks(List<BuildingSource> buildings, Vector2 size)
    {
        // The masks' list is shared by the whole process: builds running side by side take turns here.
        lock (s_MaskLock) return BakeMasksLocked(buildings, size);
    }

    private static (MaskData Data, int[] Queues) BakeMasksLocked(List<BuildingSource> buildings, Vector2 size)
    {
        var others = BuildMask.s_List.ToList();
        BuildMask.s_List.Clear();
        var made = new List<BuildMask>();
        try
        {
            var byIndex = new BuildMask?[buildings.Count];
            for (var i = 0; i < buildings.Count; i++)
            {
                // A building with a fixed queue draws over (or under) everyone and needs no front edge.
                if (buildings[i].Queue is not null) continue;
                var element = $"buildings[{i}].front";
                var front = Points(buildings[i].Front, element);
                if (front.Count < 2) throw new MapSourceException($"{element}: a front edge needs at least 2 points");
                InsideMap(front, size, element);
                for (var k = 1; k < front.Count; k++)
                    if (!(front[k].X > front[k - 1].X)) throw new MapSourceException($"{element}: point {k} does not lie right of point {k - 1} (edges run left to right)");
                var go = new Fernwork.Engine.Core.GameObject($"mask {i}");
                go.transform.position = new Vector3(front[0].X, 0f, front[0].Y);
                for (var k = 1; k < front.Count; k++)
                {
                    var child = new Fernwork.Engine.Core.GameObject($"mask {i}.{k}");
                    child.transform.SetParent(go.transform);
                    child.transform.position = new Vector3(front[k].X, 0f, front[k].Y);
                }
                made.Add(byIndex[i] = go.AddComponent<BuildMask>());
            }
            var data = BuildMask.CreateData();
            return (data, buildings.Select((b, i) => b.Queue ?? byIndex[i]!.m_Queue).ToArray());
        }
        finally
        {
            foreach (var m in made) Fernwork.Engine.Core.EngineObject.DestroyImmediate(m.gameObject);
            BuildMask.s_List.Clear();
            BuildMask.s_List.AddRange(others);
        }
    }

    private static JsonObject Building(Func<string, string, Fernwork.Engine.Rendering.Texture2D> readPicture, BuildingSource b, int i, int queue, float mapPpu, string root, List<GeneratedAsset> assets)
    {
        var element = $"buildings[{i}]";
        var name = SafeName(b.Name, element);
        var art = readPicture(b.Picture, element + ".picture");
        if (b.Position is not { Length: 2 }) throw new MapSourceException($"{element}.position: needs [x, z]");
        if (b.Pivot is not { Length: 2 }) throw new MapSourceException($"{element}.pivot: needs [x, y]");
        var ppu = b.PixelsPerUnit ?? mapPpu;
        if (!(ppu > 0f)) throw new MapSourceException($"{element}.pixelsPerUnit: must be positive");
        if (b.Frames < 1 || art.width % b.Frames != 0)
            throw new MapSourceException($"{element}.frames: {b.Frames} frames do not divide the picture's {art.width} pixels across");
        var png = $"{root}Buildings/{name}.png";
        var sprite = $"{root}Buildings/{name}.sprite";
        var mat = $"{root}Buildings/{name}.mat";
        assets.Add(new GeneratedAsset(png, BundleAssetType.Texture, MapPicture.Png(art.RawPixels, art.width, art.height)));
        var building = SpriteJson(png, ppu, b.Pivot[0], b.Pivot[1]);
        // A picture of several frames shows its first until a script steps them (a SpriteSheet of b.Frames columns).
        if (b.Frames > 1) building["rect"] = Numbers(0f, 0f, art.width / b.Frames, art.height);
        assets.Add(Text(sprite, BundleAssetType.Sprite, building));
        // The building draws in the queue its mask was given, after the characters behind it.
        assets.Add(Text(mat, BundleAssetType.Material, new JsonObject { ["shader"] = "Sprites/Default", ["renderQueue"] = queue }));
        return new JsonObject
        {
            ["name"] = name,
            ["transform"] = GroundTransform(new Vector3(b.Position[0], 0f, b.Position[1])),
            ["components"] = new JsonArray { (JsonNode)Renderer(sprite, mat) },
        };
    }

    private static JsonObject Wall(Func<string, string, Fernwork.Engine.Rendering.Texture2D> readPicture, WallSource w, int i, Vector2 size, string root, List<GeneratedAsset> assets)
    {
        var element = $"walls[{i}]";
        var name = SafeName(w.Name, element);
        var ends = Points([w.From, w.To], element);
        InsideMap(ends, size, element);
        if (!(ends[1].X > ends[0].X)) throw new MapSourceException($"{element}: \"to\" must lie right of \"from\"");
        if (MathF.Abs(ends[1].Y - ends[0].Y) > 1e-3f) throw new MapSourceException($"{element}: a wall runs along x (\"from\" and \"to\" need the same z)");
        if (!(w.Thickness > 0f)) throw new MapSourceException($"{element}.thickness: must be positive");
        var art = readPicture(w.Picture, element + ".picture");
        var png = $"{root}Walls/{name}.png";
        var sprite = $"{root}Walls/{name}.sprite";
        var mat = $"{root}Walls/{name}.mat";
        assets.Add(new GeneratedAsset(png, BundleAssetType.Texture, MapPicture.Png(art.RawPixels, art.width, art.height)));
        // One unit long: the wall stretches the quad to the distance between its ends.
        assets.Add(Text(sprite, BundleAssetType.Sprite, SpriteJson(png, art.width, 0.5f, 0.5f)));
        assets.Add(Text(mat, BundleAssetType.Material, new JsonObject { ["shader"] = "Sprites/Default", ["renderQueue"] = MaskData.FrontQueue }));
        var artDepth = art.height / (float)art.width;
        var length = ends[1].X - ends[0].X;
        return new JsonObject
        {
            ["name"] = name,
            ["transform"] = Transform(new Vector3(ends[0].X, 0f, ends[0].Y), Quaternion.Identity),
            ["components"] = new JsonArray
            {
                (JsonNode)new JsonObject
                {
                    ["type"] = nameof(MapWall),
                    ["fields"] = new JsonObject { ["m_OtherEdge"] = Ref($"walls/{name}/edge"), ["m_TextureTarget"] = Ref($"walls/{name}/quad"), ["m_MatPath"] = mat },
                },
            },
            ["children"] = new JsonArray
            {
                (JsonNode)new JsonObject
                {
                    ["name"] = "edge",
                    ["transform"] = Transform(new Vector3(length, 0f, 0f), Quaternion.Identity),
                    ["components"] = new JsonArray { (JsonNode)new JsonObject { ["type"] = nameof(MapObject) } },
                },
                (JsonNode)new JsonObject
                {
                    ["name"] = "quad",
                    ["transform"] = Transform(new Vector3(length / 2f, 0f, 0f), Quaternion.Identity),
                    ["children"] = new JsonArray
                    {
                        (JsonNode)new JsonObject
                        {
                            ["name"] = "art",
                            ["transform"] = Transform(Vector3.Zero, WorldSprite.GroundRotation, new Vector3(1f, w.Thickness / artDepth, 1f)),
                            ["components"] = new JsonArray { (JsonNode)Renderer(sprite, mat) },
                        },
                    },
                },
            },
        };
    }

    private static string SafeName(string name, string element)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new MapSourceException($"{element}.name: \"{name}\" must be letters, digits, '_' or '-'");
        return name;
    }

    private static JsonObject Ref(string path) => new() { ["ref"] = path };

    private static JsonObject Renderer(string sprite, string material) => new()
    {
        ["type"] = nameof(SpriteRenderer),
        ["fields"] = new JsonObject { ["sprite"] = new JsonObject { ["asset"] = sprite }, ["material"] = new JsonObject { ["asset"] = material } },
    };

    private static JsonObject GroundTransform(Vector3 position) => Transform(position, WorldSprite.GroundRotation);

    private static JsonObject Transform(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        var fields = new JsonObject
        {
            ["localPosition"] = Numbers(position.X, position.Y, position.Z),
            ["localRotation"] = Numbers(rotation.X, rotation.Y, rotation.Z, rotation.W),
        };
        if (scale is { } s) fields["localScale"] = Numbers(s.X, s.Y, s.Z);
        return new JsonObject { ["type"] = "Transform", ["fields"] = fields };
    }

    private static JsonObject SpriteJson(string texture, float ppu, float px, float py) => new()
    {
        ["texture"] = texture,
        ["pixelsPerUnit"] = ppu,
        ["pivot"] = Numbers(px, py),
        ["wrap"] = "clamp",
    };

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    private static GeneratedAsset Text(string path, BundleAssetType type, JsonObject json) =>
        new(path, type, new UTF8Encoding(false).GetBytes(json.ToJsonString(s_Json)));
}
