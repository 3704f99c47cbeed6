using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Road;

/// <summary>
/// Builds a road-block template from its map: ground as few merged static colliders as the map allows (Ground layer),
/// gaps as pits, solid obstacles (Obstacle layer), verges with vegetation spots and props, the location's land to far
/// out on both sides, and, on battle blocks, the enemy's arrival spot with its decoration. Cells with objects of their
/// own go to the <see cref="CellBuilders"/>.
/// </summary>
public static class BlockBuilder
{
    /// <summary>How far the land reaches sideways from the road's centre: past the edge of a very wide window.</summary>
    public const float LandHalfWidth = 160f;

    /// <summary>Land laid below and behind each block, seen only where the block behind has gone back to the pool.</summary>
    public const float ApronLength = 12f;

    public const string GroundName = "Ground";
    public const string ObstaclesName = "Obstacles";
    public const string VegetationName = "Vegetation";
    public const string EnemySpawnName = "EnemySpawn";
    public const string DefaultDecorName = "DefaultDecor";

    private const float GroundThickness = 1f;
    // Thin, so a gap reads as a dark hole at a glance rather than as a step.
    private const float RoadThickness = 0.14f;
    private const float ObstacleHeight = 1f;
    private const float ObstacleWidth = 0.9f;

    private static readonly Color4 Dust = Color4.FromBytes(190, 170, 140, 200);
    private static readonly Color4 FlagRed = Color4.FromBytes(210, 50, 40);
    private static readonly Color4 Pole = Color4.FromBytes(70, 70, 72);

    public static SceneObject Build(BlockMap map, CellBuilders cells, int groundLayer, int obstacleLayer)
    {
        var look = RoadLook.Of(map.Look);
        var root = SceneObject.CreateTemplate(map.Name);
        root.Layer = groundLayer;
        int seed = StableHash(map.Name);

        AddGroundColliders(root, map);
        AddRoadSurface(root, map, look);
        AddLand(root, map, look, seed);
        AddObstacles(root, map, look, obstacleLayer);
        var vegetation = AddVerges(root, map, look);
        AddCells(root, map, cells);

        if (map.Mode == Mode.Battle)
        {
            var battle = root.AddComponent<GroundPartBattle>();
            AddArrival(root, battle, map, look);
            // Battle blocks keep their vegetation standing: there is nothing to re-roll.
            foreach (var v in vegetation) v.SetActive(true);
        }
        else
        {
            var normal = root.AddComponent<GroundPartNormal>();
            normal.m_Vegetation = vegetation.ToArray();
            normal.m_MinVegetationCount = map.MinVegetation ?? vegetation.Count / 2;
            normal.m_MaxVegetationCount = map.MaxVegetation ?? vegetation.Count + 1;
            normal.ApplyVegetationBounds();
        }
        return root;
    }

    /// <summary>Centre x of a map column: lanes at -2..2, verges beyond them, one unit per cell.</summary>
    public static float LaneX(int lane) => lane - 2;

    private static float ColumnX(int column) => column - (MapSymbols.VergeWidth + 2);

    // Ground under every cell but the gaps: verges and lanes of a row merge into runs across, and runs repeated on
    // the following rows merge along the road, so a plain block is one box.
    private static void AddGroundColliders(SceneObject root, BlockMap map)
    {
        var ground = new SceneObject(GroundName, root);
        int columns = MapSymbols.VergeWidth * 2 + MapSymbols.LaneCount;
        foreach (var (x0, x1, z0, z1) in MergeRuns(map.Length, columns, (row, col) => !IsGapColumn(map, row, col)))
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Center = new Vector3((ColumnX(x0) + ColumnX(x1 - 1)) / 2, -GroundThickness / 2, (z0 + z1) / 2f);
            box.Size = new Vector3(x1 - x0, GroundThickness, z1 - z0);
        }
    }

    private static bool IsGapColumn(BlockMap map, int row, int column)
    {
        int lane = column - MapSymbols.VergeWidth;
        return lane >= 0 && lane < MapSymbols.LaneCount && MapSymbols.IsHole(map.Lane(row, lane));
    }

    private static void AddRoadSurface(SceneObject root, BlockMap map, RoadLook look)
    {
        var road = new SceneObject("Road", root);
        foreach (var (x0, x1, z0, z1) in MergeRuns(map.Length, MapSymbols.LaneCount, (row, lane) => !MapSymbols.IsHole(map.Lane(row, lane))))
        {
            RoadProps.Mesh(road, MeshShape.Box, new Vector3((LaneX(x0) + LaneX(x1 - 1)) / 2, -RoadThickness / 2, (z0 + z1) / 2f),
                new Vector3(x1 - x0, RoadThickness, z1 - z0), look.Road);
        }
        // Dashes between lanes wherever both sides are road, so the five lanes read at a glance.
        for (int row = 0; row < map.Length; row++)
        {
            for (int boundary = 0; boundary < MapSymbols.LaneCount - 1; boundary++)
            {
                if (MapSymbols.IsHole(map.Lane(row, boundary)) || MapSymbols.IsHole(map.Lane(row, boundary + 1))) continue;
                RoadProps.Mesh(road, MeshShape.Box, new Vector3(LaneX(boundary) + 0.5f, 0.005f, row + 0.5f), new Vector3(0.07f, 0.01f, 0.5f), look.Marking);
            }
        }
        // A gap is a dark pit with the road's edges showing around it.
        for (int row = 0; row < map.Length; row++)
        {
            for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
            {
                if (!MapSymbols.IsHole(map.Lane(row, lane))) continue;
                RoadProps.Mesh(road, MeshShape.Box, new Vector3(LaneX(lane), -RoadThickness - 1.5f, row + 0.5f), new Vector3(0.98f, 3f, 0.98f), look.Pit);
            }
        }
    }

    private static void AddLand(SceneObject root, BlockMap map, RoadLook look, int seed)
    {
        var land = new SceneObject("Land", root);
        float length = map.Length;
        float roadEdge = MapSymbols.LaneCount / 2f;
        float vergeEdge = roadEdge + MapSymbols.VergeWidth;
        float landWidth = LandHalfWidth - vergeEdge;
        foreach (int side in new[] { -1, 1 })
        {
            RoadProps.Mesh(land, MeshShape.Box, new Vector3(side * (roadEdge + vergeEdge) / 2, -RoadThickness / 2, length / 2),
                new Vector3(MapSymbols.VergeWidth, RoadThickness, length), look.Verge);
            RoadProps.Mesh(land, MeshShape.Box, new Vector3(side * (vergeEdge + landWidth / 2), -0.02f - 0.2f, length / 2),
                new Vector3(landWidth, 0.4f, length), look.Land);
            RoadProps.Mesh(land, MeshShape.Box, new Vector3(side * (vergeEdge + landWidth / 2), -0.45f - 0.2f, -ApronLength / 2),
                new Vector3(landWidth, 0.4f, ApronLength), look.Land);
            RoadProps.Mesh(land, MeshShape.Box, new Vector3(side * (roadEdge + vergeEdge) / 2, -0.45f - 0.2f, -ApronLength / 2),
                new Vector3(MapSymbols.VergeWidth, 0.4f, ApronLength), look.Verge);
        }
        RoadProps.Mesh(land, MeshShape.Box, new Vector3(0, -0.7f - 0.2f, -ApronLength / 2), new Vector3(MapSymbols.LaneCount, 0.4f, ApronLength), look.Road);

        switch (look.Location)
        {
            case Location.Desert:
                AddDunes(land, length, vergeEdge, look, seed);
                break;
            case Location.Canyon:
                AddRockWalls(land, length, vergeEdge, look, seed);
                break;
            default:
                AddFields(land, length, vergeEdge, look, seed);
                break;
        }
    }

    // Crop fields behind a rail fence, a different patchwork on every block.
    private static void AddFields(SceneObject land, float length, float vergeEdge, RoadLook look, int seed)
    {
        var crops = new[] { look.LandAlternate, Color4.FromBytes(124, 88, 56), Color4.FromBytes(70, 140, 60), Color4.FromBytes(190, 200, 90) };
        foreach (int side in new[] { -1, 1 })
        {
            RoadProps.FenceAlongZ(land, side * (vergeEdge + 0.1f), 0, length);
            float x = vergeEdge + 0.8f;
            for (int strip = 0; strip < 4; strip++)
            {
                float width = 3f + Pick(seed, side * 10 + strip, 4);
                var color = crops[Pick(seed, side * 20 + strip, crops.Length)];
                float height = color == crops[1] ? 0.05f : 0.25f;
                RoadProps.Mesh(land, MeshShape.Box, new Vector3(side * (x + width / 2), height / 2 - 0.02f, length / 2), new Vector3(width - 0.3f, height, length - 0.4f), color);
                x += width;
            }
            if (Pick(seed, side * 30, 2) == 0) RoadProps.Tree(land, new Vector3(side * (x + 2f), 0, 2f + Pick(seed, side * 31, 6)), seed & 7);
        }
    }

    private static void AddDunes(SceneObject land, float length, float vergeEdge, RoadLook look, int seed)
    {
        foreach (int side in new[] { -1, 1 })
        {
            for (int i = 0; i < 3; i++)
            {
                float width = 6f + Pick(seed, side * 10 + i, 7);
                float x = vergeEdge + 2.5f + i * 7f + Pick(seed, side * 20 + i, 3) + width / 2;
                float height = 1.2f + Pick(seed, side * 30 + i, 4) * 0.6f;
                float z = Pick(seed, side * 40 + i, (int)length);
                RoadProps.Mesh(land, MeshShape.Sphere, new Vector3(side * x, 0, z), new Vector3(width, height * 2, width * 0.9f), i % 2 == 0 ? look.LandAlternate : look.Land);
            }
        }
    }

    // Canyon walls rise on both sides, in steps of different heights, with a paler band near the top.
    private static void AddRockWalls(SceneObject land, float length, float vergeEdge, RoadLook look, int seed)
    {
        var band = Color4.FromBytes(186, 110, 70);
        foreach (int side in new[] { -1, 1 })
        {
            float z = 0;
            int part = 0;
            while (z < length)
            {
                float segment = Math.Min(length - z, 3f + Pick(seed, side * 10 + part, 4));
                float height = 3.5f + Pick(seed, side * 20 + part, 5);
                float inner = vergeEdge + 1.5f + Pick(seed, side * 30 + part, 3) * 0.5f;
                float depth = 8f;
                float x = side * (inner + depth / 2);
                RoadProps.Mesh(land, MeshShape.Box, new Vector3(x, height / 2, z + segment / 2), new Vector3(depth, height, segment), look.LandAlternate);
                RoadProps.Mesh(land, MeshShape.Box, new Vector3(x - side * 0.05f, height - 0.6f, z + segment / 2), new Vector3(depth, 0.35f, segment + 0.02f), band);
                z += segment;
                part++;
            }
        }
    }

    private static void AddObstacles(SceneObject root, BlockMap map, RoadLook look, int obstacleLayer)
    {
        bool any = false;
        for (int row = 0; row < map.Length && !any; row++)
        {
            for (int lane = 0; lane < MapSymbols.LaneCount; lane++) any |= map.Lane(row, lane) == MapSymbols.Solid;
        }
        if (!any) return;

        var obstacles = new SceneObject(ObstaclesName, root) { Layer = obstacleLayer };
        // One collider per run of solid cells along a lane; the looks stay one per cell.
        for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
        {
            int row = 0;
            while (row < map.Length)
            {
                if (map.Lane(row, lane) != MapSymbols.Solid) { row++; continue; }
                int start = row;
                while (row < map.Length && map.Lane(row, lane) == MapSymbols.Solid)
                {
                    RoadProps.Solid(obstacles, new Vector3(LaneX(lane), 0, row + 0.5f), look, row + lane);
                    row++;
                }
                var box = obstacles.AddComponent<BoxCollider>();
                box.Center = new Vector3(LaneX(lane), ObstacleHeight / 2, (start + row) / 2f);
                box.Size = new Vector3(ObstacleWidth, ObstacleHeight, row - start - (1 - ObstacleWidth));
            }
        }
    }

    private static List<SceneObject> AddVerges(SceneObject root, BlockMap map, RoadLook look)
    {
        var spots = new List<SceneObject>();
        SceneObject? vegetationRoot = null;
        SceneObject? props = null;
        for (int row = 0; row < map.Length; row++)
        {
            foreach (int side in new[] { -1, 1 })
            {
                for (int i = 0; i < MapSymbols.VergeWidth; i++)
                {
                    char c = map.Verge(row, side, i);
                    var at = new Vector3(side * (MapSymbols.LaneCount / 2f + 0.5f + i), 0, row + 0.5f);
                    if (c == MapSymbols.Vegetation)
                    {
                        vegetationRoot ??= new SceneObject(VegetationName, root);
                        var spot = new SceneObject($"Spot{spots.Count}", vegetationRoot);
                        spot.Transform.LocalPosition = at;
                        RoadProps.Vegetation(spot, Vector3.Zero, look.Location, row * 3 + i + (side > 0 ? 1 : 0));
                        spot.SetActive(false);
                        spots.Add(spot);
                    }
                    else if (c == MapSymbols.Prop)
                    {
                        props ??= new SceneObject("Props", root);
                        RoadProps.Prop(props, at, look.Location, row + i);
                    }
                }
            }
        }
        return spots;
    }

    private static void AddCells(SceneObject root, BlockMap map, CellBuilders cells)
    {
        for (int row = 0; row < map.Length; row++)
        {
            for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
            {
                char c = map.Lane(row, lane);
                if (c is not (MapSymbols.Breakable or MapSymbols.Grass or MapSymbols.Fence or MapSymbols.Mine)) continue;
                var cell = new BlockCell(c, row, (Line)(lane - 2), new Vector3(LaneX(lane), 0, row + 0.5f), map.Look, map.Mode) { File = map.File };
                cells.TryBuild(root, cell);
            }
        }
    }

    private static void AddArrival(SceneObject root, GroundPartBattle battle, BlockMap map, RoadLook look)
    {
        for (int row = 0; row < map.Length; row++)
        {
            for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
            {
                if (map.Lane(row, lane) != MapSymbols.EnemyArrival) continue;
                var at = new Vector3(LaneX(lane), 0, row + 0.5f);

                // Flags on both verges mark where the enemy will come in; hidden while it arrives.
                var decor = new SceneObject(DefaultDecorName, root);
                decor.Transform.LocalPosition = at;
                foreach (int side in new[] { -1, 1 })
                {
                    float x = side * (MapSymbols.LaneCount / 2f + 0.4f) - at.X;
                    RoadProps.Mesh(decor, MeshShape.Cylinder, new Vector3(x, 0.7f, 0), new Vector3(0.08f, 1.4f, 0.08f), Pole);
                    RoadProps.Mesh(decor, MeshShape.Box, new Vector3(x - side * 0.22f, 1.22f, 0), new Vector3(0.4f, 0.28f, 0.03f), FlagRed);
                }
                RoadProps.Mesh(decor, MeshShape.Box, new Vector3(0, 0.006f, 0), new Vector3(0.8f, 0.012f, 0.8f), look.Marking);

                // The arrival itself: dust thrown up where the enemy rolls onto the road.
                var spawn = new SceneObject(EnemySpawnName, root);
                spawn.Transform.LocalPosition = at;
                RoadProps.Mesh(spawn, MeshShape.Sphere, new Vector3(-0.45f, 0.25f, -0.3f), new Vector3(0.7f, 0.5f, 0.7f), Dust);
                RoadProps.Mesh(spawn, MeshShape.Sphere, new Vector3(0.45f, 0.3f, -0.35f), new Vector3(0.8f, 0.55f, 0.7f), Dust);
                Props.ArrivalGate.Attach(spawn, at.X);
                spawn.SetActive(false);

                battle.m_DefaultDecor = decor;
                battle.m_EnemySpawn = spawn;
                return;
            }
        }
    }

    /// <summary>
    /// Rectangles covering the cells for which <paramref name="filled"/> holds: runs across each row, then a run
    /// repeated on the rows that follow is extended along the road. Returned as column range [x0, x1) and row range [z0, z1).
    /// </summary>
    internal static List<(int X0, int X1, int Z0, int Z1)> MergeRuns(int rows, int columns, Func<int, int, bool> filled)
    {
        var done = new List<(int X0, int X1, int Z0, int Z1)>();
        var open = new List<(int X0, int X1, int Z0)>();
        for (int row = 0; row <= rows; row++)
        {
            var runs = new List<(int X0, int X1)>();
            if (row < rows)
            {
                int c = 0;
                while (c < columns)
                {
                    if (!filled(row, c)) { c++; continue; }
                    int start = c;
                    while (c < columns && filled(row, c)) c++;
                    runs.Add((start, c));
                }
            }
            var next = new List<(int X0, int X1, int Z0)>();
            foreach (var o in open)
            {
                if (runs.Contains((o.X0, o.X1))) next.Add(o);
                else done.Add((o.X0, o.X1, o.Z0, row));
            }
            foreach (var run in runs)
            {
                if (!next.Exists(n => n.X0 == run.X0 && n.X1 == run.X1)) next.Add((run.X0, run.X1, row));
            }
            open = next;
        }
        return done;
    }

    // Variety that stays the same from run to run: a block always looks the same.
    private static int Pick(int seed, int salt, int range)
    {
        uint h = (uint)seed ^ (uint)(salt * 0x9E3779B1);
        h ^= h >> 15;
        h *= 0x85EBCA6B;
        h ^= h >> 13;
        return (int)(h % (uint)Math.Max(range, 1));
    }

    private static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }
}
