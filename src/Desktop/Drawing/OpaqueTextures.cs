using Uwolnij.Engine;

namespace Uwolnij.Desktop.Drawing;

/// <summary>Whether every pixel of a texture is opaque, looked at once per version of its pixels.</summary>
sealed class OpaqueTextures
{
    readonly Dictionary<Texture2D, int> _version = new(ReferenceEqualityComparer.Instance);

    public bool Of(Texture2D t)
    {
        if (_version.TryGetValue(t, out int v)) return v == t.Version;
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++)
            if (px[i] >> 24 != 255) { _version[t] = int.MinValue; return false; }
        _version[t] = t.Version;
        return true;
    }
}
