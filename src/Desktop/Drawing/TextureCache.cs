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
    readonly List<Texture> _stale = new();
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
        return MakeTarget(rt);
    }

    // Apart from GetTarget: the read-back lambdas capture rt, and a captured parameter's closure
    // is made on entry to its method, on every call.
    RL.RenderTexture2D MakeTarget(RenderTexture rt)
    {
        var target = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        _entries[rt] = new Entry { Target = target, Texture = target.Texture, IsTarget = true, LastUsed = _frame };
        rt.ReadBack = () => ReadBack(rt);
        rt.ReadBackInto = into => ReadBack(rt, into);
        return target;
    }

    Texture2D? ReadBack(RenderTexture rt)
    {
        if (!_entries.ContainsKey(rt)) return null;
        var result = new Texture2D(rt.Width, rt.Height) { Name = rt.Name };
        return ReadBack(rt, result) ? result : null;
    }

    /// <summary>Reads the target's picture (top row first) into <paramref name="into"/>, which has its size; nothing managed is allocated.</summary>
    bool ReadBack(RenderTexture rt, Texture2D into)
    {
        if (!_entries.TryGetValue(rt, out var e)) return false;
        var img = RL.Raylib.LoadImageFromTexture(e.Target.Texture);
        try
        {
            if (img.Width != into.Width || img.Height != into.Height) return false;
            RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                // The target holds its bottom row first.
                var src = new ReadOnlySpan<uint>(img.Data, img.Width * img.Height);
                var dst = into.Pixels.AsSpan();
                int w = img.Width, h = img.Height;
                for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
            }
            into.Apply();
            return true;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    /// <summary>Call once per frame: releases textures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            Release(_entries[key]);
            if (key is RenderTexture rt) { rt.ReadBack = null; rt.ReadBackInto = null; }
            _entries.Remove(key);
        }
        _stale.Clear();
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
