using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Puzzle;

/// <summary>The floor tiles of the board, one per cell, named by cell id so a touched tile gives its cell back.</summary>
public sealed class TileManager
{
    /// <summary>Resource path of the tile model.</summary>
    public const string TilePath = "Tile/block_tile";

    /// <summary>Name of the tile container under the stage container.</summary>
    public const string TileContainerName = "TileContainer";

    private readonly Queue<SceneObject> tilePool = new();
    private readonly List<SceneObject> m_tiles = new();
    private SceneObject? m_TileModel;

    /// <summary>"TileContainer" under the stage container.</summary>
    public SceneObject? tileContainer { get; private set; }

    /// <summary>The board's tiles by cell id.</summary>
    public IReadOnlyList<SceneObject> tiles => m_tiles;

    /// <summary>Makes "TileContainer" under the stage container and loads the tile model.</summary>
    public void Init(Transform stageContainer)
    {
        ArgumentNullException.ThrowIfNull(stageContainer);
        tileContainer = new SceneObject(TileContainerName);
        tileContainer.Transform.SetParent(stageContainer, worldPositionStays: false);
        m_TileModel = ResourceStore.Load<SceneObject>(TilePath);
        if (m_TileModel is null)
        {
            Log.Error($"TileManager: no tile model at \"{TilePath}\"; boards get no floor tiles.");
        }
    }

    /// <summary>Idle tiles, ready for the next board.</summary>
    public int IdleTiles => tilePool.Count;

    /// <summary>Makes one idle tile ahead of the board that needs it; null without a tile model.</summary>
    public SceneObject? ReserveTile()
    {
        if (m_TileModel is null || tileContainer is null)
        {
            return null;
        }
        var tile = SceneObject.Instantiate(m_TileModel, tileContainer.Transform);
        tile.SetActive(false);
        tilePool.Enqueue(tile);
        return tile;
    }

    /// <summary>The tile of cell <paramref name="index"/> at the cell's x and z, on the ground.</summary>
    public SceneObject? NeedCreateTile(int index, Vector3 position)
    {
        SceneObject? tile = null;
        while (tilePool.Count > 0 && tile is null)
        {
            var idle = tilePool.Dequeue();
            if (!idle.IsDestroyed)
            {
                tile = idle;
            }
        }
        if (tile is null)
        {
            if (m_TileModel is null || tileContainer is null)
            {
                return null;
            }
            tile = SceneObject.Instantiate(m_TileModel, tileContainer.Transform);
        }
        tile.SetActive(true);
        tile.Transform.LocalPosition = new Vector3(position.X, 0f, position.Z);
        tile.Name = index.ToString(CultureInfo.InvariantCulture);
        m_tiles.Add(tile);
        return tile;
    }

    /// <summary>Local position of the tile at <paramref name="index"/>; the origin with an error line when there is none.</summary>
    public Vector3 GetTileLocalPosByIndex(int index)
    {
        if (index < 0 || index >= m_tiles.Count)
        {
            Log.Error($"TileManager: no tile {index} on a board of {m_tiles.Count} tiles.");
            return Vector3.Zero;
        }
        return m_tiles[index].Transform.LocalPosition;
    }

    /// <summary>Every tile hidden and back in the idle queue.</summary>
    public void ClearTile()
    {
        foreach (var tile in m_tiles)
        {
            if (tile.IsDestroyed)
            {
                continue;
            }
            tile.SetActive(false);
            tilePool.Enqueue(tile);
        }
        m_tiles.Clear();
    }
}
