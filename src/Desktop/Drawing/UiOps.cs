using System.Numerics;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

enum UiOpKind : byte { Quad, Rounded, Text, Line, Scissor }

/// <summary>
/// One thing the UI draws, with all it needs to be drawn and to be compared with the last frame's.
/// Quad: corners P0–P3 (top left, bottom left, bottom right, top right) with texture coordinates T0–T3;
/// rounded rectangle: P0 corner, P1 size, T0 (roundness, segments); text: P0 where, T0 (size, rotation);
/// line: P0 to P1, T0.X thickness; scissor: P0 corner, P1 size.
/// </summary>
struct UiOp
{
    public UiOpKind Kind;
    public Vector2 P0, P1, P2, P3, T0, T1, T2, T3;
    public uint Tex;
    public RL.Color Colour;
    /// <summary>A quad's engine texture (null for none), a text's line.</summary>
    public object? Source;
    /// <summary>A quad's texture version, a text's count of characters drawn.</summary>
    public int Number;
    public bool Bold, Turned;

    public readonly bool Same(in UiOp o)
    {
        if (Kind != o.Kind || P0 != o.P0 || P1 != o.P1 || P2 != o.P2 || P3 != o.P3 || T0 != o.T0 || T1 != o.T1 || T2 != o.T2 || T3 != o.T3) return false;
        if (Tex != o.Tex || Number != o.Number || Bold != o.Bold || Turned != o.Turned) return false;
        if (Colour.R != o.Colour.R || Colour.G != o.Colour.G || Colour.B != o.Colour.B || Colour.A != o.Colour.A) return false;
        if (ReferenceEquals(Source, o.Source)) return true;
        return Kind == UiOpKind.Text && Source is string a && o.Source is string b
            && a.AsSpan(0, Number).SequenceEqual(b.AsSpan(0, o.Number));
    }
}

/// <summary>What the UI draws in a frame, in order: recorded first, then drawn (or found to be as last frame's).</summary>
sealed class UiOps
{
    UiOp[] _ops = new UiOp[256];

    public int Count { get; private set; }

    /// <summary>Something drawn whose pixels change without the ops changing (a render target's picture).</summary>
    public bool Live { get; set; }

    public ref UiOp this[int i] => ref _ops[i];

    public void Clear()
    {
        // Let go of the texts and textures of the frame before.
        Array.Clear(_ops, 0, Count);
        Count = 0;
        Live = false;
    }

    public ref UiOp Add(UiOpKind kind)
    {
        if (Count == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        ref var op = ref _ops[Count++];
        op = default;
        op.Kind = kind;
        return ref op;
    }

    /// <summary>Whether these ops draw exactly what <paramref name="other"/>'s do.</summary>
    public bool Same(UiOps other)
    {
        if (Live || other.Live || Count != other.Count) return false;
        for (int i = 0; i < Count; i++)
            if (!_ops[i].Same(other._ops[i])) return false;
        return true;
    }

    byte[] _utf8 = new byte[256];

    /// <summary>Draws ops <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    public unsafe void Draw(FontSet fonts, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref var op = ref _ops[i];
            switch (op.Kind)
            {
                case UiOpKind.Quad:
                    RL.Rlgl.SetTexture(op.Tex);
                    RL.Rlgl.Begin(DrawMode.Quads);
                    RL.Rlgl.Color4ub(op.Colour.R, op.Colour.G, op.Colour.B, op.Colour.A);
                    RL.Rlgl.TexCoord2f(op.T0.X, op.T0.Y); RL.Rlgl.Vertex2f(op.P0.X, op.P0.Y);
                    RL.Rlgl.TexCoord2f(op.T1.X, op.T1.Y); RL.Rlgl.Vertex2f(op.P1.X, op.P1.Y);
                    RL.Rlgl.TexCoord2f(op.T2.X, op.T2.Y); RL.Rlgl.Vertex2f(op.P2.X, op.P2.Y);
                    RL.Rlgl.TexCoord2f(op.T3.X, op.T3.Y); RL.Rlgl.Vertex2f(op.P3.X, op.P3.Y);
                    RL.Rlgl.End();
                    RL.Rlgl.SetTexture(0);
                    break;
                case UiOpKind.Rounded:
                    RL.Raylib.DrawRectangleRounded(new RL.Rectangle(op.P0, op.P1), op.T0.X, (int)op.T0.Y, op.Colour);
                    break;
                case UiOpKind.Text:
                    var font = fonts.Get(op.Bold);
                    var text = (string)op.Source!;
                    if (op.Number == text.Length)
                    {
                        if (!op.Turned) RL.Raylib.DrawTextEx(font, text, op.P0, op.T0.X, 0f, op.Colour);
                        else RL.Raylib.DrawTextPro(font, text, op.P0, Vector2.Zero, op.T0.Y, op.T0.X, 0f, op.Colour);
                    }
                    else
                    {
                        // The first characters of a line (a typewriter's), encoded into a kept buffer instead of a new string.
                        var part = text.AsSpan(0, op.Number);
                        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(part.Length) + 1;
                        if (_utf8.Length < bytes) _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
                        int n = System.Text.Encoding.UTF8.GetBytes(part, _utf8);
                        _utf8[n] = 0;
                        fixed (byte* p = _utf8) RL.Raylib.DrawTextPro(font, (sbyte*)p, op.P0, Vector2.Zero, op.T0.Y, op.T0.X, 0f, op.Colour);
                    }
                    break;
                case UiOpKind.Line:
                    RL.Raylib.DrawLineEx(op.P0, op.P1, op.T0.X, op.Colour);
                    break;
                case UiOpKind.Scissor:
                    RL.Raylib.BeginScissorMode((int)op.P0.X, (int)op.P0.Y, (int)op.P1.X, (int)op.P1.Y);
                    break;
            }
        }
    }
}
