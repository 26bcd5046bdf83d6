using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Content;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// Lays out a stage's board from its level record: a tile on every cell, the pieces with floor layers under
/// raised ones, the start and end stations, and the building beside the first end station.
/// </summary>
public static class BoardBuilder
{
    /// <summary>Height of one stacking level.</summary>
    public const float LevelHeight = 0.5f;

    /// <summary>Buildings 2 and 3 are wider and stand this much further off the station.</summary>
    public const float WideBuildingOffset = 1.5f;

    /// <summary>
    /// Builds <paramref name="level"/> into the (cleared) managers. <paramref name="curBuildId"/> is the
    /// building counter kept by the caller across stages (1 → 2 → 3 → 1 …; start it at 0).
    /// A record that fails its validation builds nothing and gives false.
    /// </summary>
    public static bool Build(LevelEntity level, NodeManager nodes, TileManager tiles, BuildingManager buildings, ref int curBuildId)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(buildings);
        if (!level.Validate(out _))
        {
            return false;
        }

        var size = level.mapSize;
        NodeManager.MapSize = size;
        var b = (1 - size) * 0.5f;
        for (var v = 0; v < size; v++)
        {
            for (var h = 0; h < size; h++)
            {
                var n = v * size + h;
                var x = b + h;
                var z = b + v;
                if (level.TryGetNodeParam(n, out var param))
                {
                    for (var k = 0; k < param.height; k++)
                    {
                        nodes.NeedCreateNode(new PathwayNodeParam
                        {
                            id = n,
                            nodeType = PathwayNode.FloorNodeType,
                            height = k,
                            initPos = new Vector3(x, k * LevelHeight, z),
                        });
                    }
                    param.initPos = new Vector3(x, param.height * LevelHeight, z);
                    nodes.NeedCreateNode(param);
                }
                tiles.NeedCreateTile(n, new Vector3(x, 0f, z));
            }
        }

        var starts = level.Starts;
        var ends = level.Ends;
        for (var i = 0; i < level.GetPathCount; i++)
        {
            if (nodes.GetNodeById(starts[i]) is { } start)
            {
                start.SetPathway(PathwayEnum.Start);
                start.GrundController.SetMaterals(ENUM_Grund.Drag);
            }
            else
            {
                Log.Warning($"BoardBuilder: stage {level.id} has no piece on start cell {starts[i]}; path {i} has no start station.");
            }
            if (nodes.GetNodeById(ends[i]) is { } end)
            {
                end.DisObjCtrl.ShowEndLabelByIndex(i);
                end.DisObjCtrl.SetExclamationActive(true);
                end.SetPathway(PathwayEnum.End);
                end.GrundController.SetMaterals(ENUM_Grund.Drag);
            }
            else
            {
                Log.Warning($"BoardBuilder: stage {level.id} has no piece on end cell {ends[i]}; path {i} has no end station.");
            }
        }

        buildings.Hide();
        if (level.HasBuild)
        {
            PlaceBuilding(level, nodes, buildings, ref curBuildId);
        }
        return true;
    }

    /// <summary>The offset of a building from its end station for side <paramref name="side"/> and building <paramref name="buildId"/>.</summary>
    public static Vector3 BuildingOffset(int side, int buildId)
    {
        var offset = side switch
        {
            0 => new Vector3(0f, 0f, -1f),
            1 => new Vector3(-1f, 0f, 0f),
            2 => new Vector3(0f, 0f, 1f),
            3 => new Vector3(1f, 0f, 0f),
            _ => Vector3.Zero,
        };
        return buildId is 2 or 3 ? offset * WideBuildingOffset : offset;
    }

    private static void PlaceBuilding(LevelEntity level, NodeManager nodes, BuildingManager buildings, ref int curBuildId)
    {
        curBuildId = curBuildId is >= 1 and < 3 ? curBuildId + 1 : 1;
        var ends = nodes.GetEndNodes();
        if (ends.Count == 0)
        {
            Log.Warning($"BoardBuilder: stage {level.id} has a building but no end station to put it by.");
            return;
        }
        var station = ends[0].DisObjCtrl.Position;
        var (position, yaw) = BuildingSpot(station, BuildingOffset(level.GetBuildCX, curBuildId), level.mapSize, curBuildId);
        if (buildings.CreatBuild(curBuildId, position) is { } building)
        {
            building.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }
    }

    /// <summary>Gap kept between a building and the board's plinth.</summary>
    public const float BuildingGap = 0.15f;

    /// <summary>
    /// Where building <paramref name="buildId"/> stands beside the end station at <paramref name="station"/>
    /// and its yaw: on the station's side the level names, <paramref name="offset"/> from it, but always
    /// off the board (pushed out along that side until it clears the plinth), so it never covers a station or
    /// a piece; turned so its front faces the board. A side that names no direction takes the board's
    /// nearest edge.
    /// </summary>
    public static (Vector3 Position, float Yaw) BuildingSpot(Vector3 station, Vector3 offset, int mapSize, int buildId)
    {
        var edge = Math.Max(1, mapSize) * 0.5f + StageAssets.PlinthMargin + BuildingGap;
        var direction = offset;
        if (direction.LengthSquared() < 1e-6f)
        {
            // The nearest edge: the axis along which the station is furthest from the middle.
            direction = MathF.Abs(station.X) >= MathF.Abs(station.Z)
                ? new Vector3(station.X < 0f ? -1f : 1f, 0f, 0f)
                : new Vector3(0f, 0f, station.Z < 0f ? -1f : 1f);
        }
        direction = Vector3.Normalize(direction);
        var depth = PuzzleAssets.BuildingHalfDepth(buildId);
        var position = station + offset;
        var along = Vector3.Dot(position, direction);
        var needed = edge + depth;
        if (along < needed)
        {
            position += direction * (needed - along);
        }
        // On the ground beside the plinth, whatever level the station stands at.
        position.Y = StageAssets.PlinthBottom;
        // The front (local −z) looks back at the board.
        var yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return (position, yaw);
    }
}
