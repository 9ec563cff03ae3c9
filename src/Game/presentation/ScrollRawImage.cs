using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>Scrolls the texture window of the raw image on its object by <see cref="Speed"/> texture sizes a second.</summary>
public sealed class ScrollRawImage : Component
{
    public Vector2 Speed;
    Vector2 _pos;
    RawImage? _image;

    /// <summary>The window's corner, kept in 0 … 1.</summary>
    public Vector2 Position => _pos;

    protected override void OnCreate() => _image = GetComponent<RawImage>();

    protected override void OnUpdate()
    {
        _pos += Speed * Time.DeltaTime;
        _pos = new Vector2(Wrap(_pos.X), Wrap(_pos.Y));
        if (_image is not null) _image.UvRect = new Rect(_pos.X, _pos.Y, 1, 1);
    }

    /// <summary>
    /// Whole steps back into range: above 1 loses whole ones down to (0, 1], below 0 gains them up
    /// to [0, 1]; exactly 0 and 1 stay. Taken in one step from the fraction, which gives what
    /// stepping by 1 gives and also ends for values of 2^24 and more, where a float minus 1 is itself.
    /// </summary>
    public static float Wrap(float v)
    {
        if (!float.IsFinite(v)) return 0;
        if (v > 1)
        {
            float r = v - MathF.Floor(v);
            return r == 0 ? 1 : r;
        }
        if (v < 0) return v - MathF.Floor(v);
        return v;
    }
}
