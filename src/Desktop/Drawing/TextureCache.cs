using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// GPU copies of the engine's textures: a Texture2D is uploaded from its RGBA pixels and updated
/// when its Version changes; a RenderTexture gets an off-screen target that cameras draw into.
/// Entries not used for a while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    const long KeepFrames = 600;

    sealed class Entry
    {
        public RL.Texture2D Texture;
        public RL.RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>; <paramref name="flipY"/> is true for render targets (stored bottom row first).</summary>
    public RL.Texture2D Get(Texture texture, out bool flipY)
    {
        flipY = false;
        switch (texture)
        {
            case RenderTexture rt:
                flipY = true;
                return GetTarget(rt).Texture;
            case Texture2D t2:
                return Upload(t2);
            default:
                return default;
        }
    }

    RL.Texture2D Upload(Texture2D t)
    {
        if (_entries.TryGetValue(t, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != t.Version)
            {
                unsafe { fixed (uint* p = t.Pixels) RL.Raylib.UpdateTexture(e.Texture, p); }
                e.Version = t.Version;
            }
            return e.Texture;
        }
        RL.Texture2D tex;
        unsafe
        {
            fixed (uint* p = t.Pixels)
            {
                var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.Raylib.LoadTextureFromImage(img);
            }
        }
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        _entries[t] = new Entry { Texture = tex, Version = t.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>The off-screen target of <paramref name="rt"/>, made on first use; its ReadBack is set.</summary>
    public RL.RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_entries.TryGetValue(rt, out var e))
        {
            e.LastUsed = _frame;
            return e.Target;
        }
        var target = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        _entries[rt] = new Entry { Target = target, Texture = target.Texture, IsTarget = true, LastUsed = _frame };
        rt.ReadBack = () => ReadBack(rt);
        return target;
    }

    Texture2D? ReadBack(RenderTexture rt)
    {
        if (!_entries.TryGetValue(rt, out var e)) return null;
        var img = RL.Raylib.LoadImageFromTexture(e.Target.Texture);
        try
        {
            RL.Raylib.ImageFlipVertical(ref img);
            RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            var result = new Texture2D(img.Width, img.Height) { Name = rt.Name };
            unsafe
            {
                var src = new ReadOnlySpan<uint>(img.Data, img.Width * img.Height);
                src.CopyTo(result.Pixels);
            }
            result.Apply();
            return result;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    /// <summary>Call once per frame: releases textures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (key, e) in _entries.Where(kv => _frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            Release(e);
            if (key is RenderTexture rt) rt.ReadBack = null;
            _entries.Remove(key);
        }
    }

    static void Release(Entry e)
    {
        if (e.IsTarget) RL.Raylib.UnloadRenderTexture(e.Target);
        else RL.Raylib.UnloadTexture(e.Texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
