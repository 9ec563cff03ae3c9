using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The maze board. When created it builds the maze from <see cref="Map"/>, one row container per
/// texel row from the top down and one piece per texel from left to right, short pieces at even
/// positions and long ones at odd; a texel with red exactly 0 is wall. Any press, release or drag
/// on the board sends the token to the world point under the pointer.
/// </summary>
public sealed class TutorialLabirynth : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>The pieces for one kind of texel: long at odd positions, short at even ones.</summary>
    public struct Item
    {
        public SceneObject? Long;
        public SceneObject? Short;
    }

    /// <summary>Depth of the pointer's point in front of the camera, in world units.</summary>
    public const float PointerDepth = 1000f;

    public Item Wall;
    public Item Space;
    public Item Row;

    /// <summary>The maze plan; x from the left edge, y from the bottom edge.</summary>
    public Texture2D? Map;

    public LabirynthPlayer? Player;

    protected override void OnCreate()
    {
        if (Map is null)
        {
            Runtime.Log(LogLevel.Warning, "TutorialLabirynth: no map, the board stays empty.");
            return;
        }
        int h = Map.Height;
        _fillRow(Add(Row.Short, Transform), h - 1);
        for (int r = h - 2; r >= 0; r -= 2)
        {
            _fillRow(Add(Row.Long, Transform), r);
            _fillRow(Add(Row.Short, Transform), r - 1);
        }
    }

    /// <summary>Fills <paramref name="row"/> with the pieces of texel row <paramref name="rId"/>, left to right.</summary>
    public void _fillRow(SceneObject? row, int rId)
    {
        if (row is null || Map is null) return;
        int w = Map.Width;
        Add(IsWall(0, rId) ? Wall.Short : Space.Short, row.Transform);
        for (int i = 1; i < w; i += 2)
        {
            Add(IsWall(i, rId) ? Wall.Long : Space.Long, row.Transform);
            Add(IsWall(i + 1, rId) ? Wall.Short : Space.Short, row.Transform);
        }
    }

    /// <summary>Whether texel (x, y) of the map, y counted from the bottom edge, is wall: its red is exactly 0.</summary>
    public bool IsWall(int x, int y) => Map is not null && IsWallTexel(Map, x, y);

    public static bool IsWallTexel(Texture2D map, int x, int y)
    {
        int col = Math.Clamp(x, 0, map.Width - 1);
        int row = Math.Clamp(map.Height - 1 - y, 0, map.Height - 1);
        return (map.Pixels[row * map.Width + col] & 0xFF) == 0;
    }

    SceneObject? Add(SceneObject? template, Transform parent)
    {
        if (template is null) return null;
        var piece = Runtime.Instantiate(template, parent);
        piece.Transform.SetAsLastSibling();
        return piece;
    }

    public void OnPointerDown(PointerEvent e) => Aim();
    public void OnPointerUp(PointerEvent e) => Aim();
    public void OnBeginDrag(PointerEvent e) => Aim();
    public void OnDrag(PointerEvent e) => Aim();

    /// <summary>The token's target becomes the world point under the pointer, <see cref="PointerDepth"/> in front of the main camera.</summary>
    void Aim()
    {
        if (Player is null || Camera.Main(Runtime) is not { } camera) return;
        var p = Input.PointerPosition;
        Player.TargetPos = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, PointerDepth));
    }
}
