/*
 * Maps engine pictures, by object identity, to GPU textures and remembers which pictures hold
 * see-through pixels. Get uploads or refreshes a texture and stamps it with the frame counter;
 * HasTransparency reads the pixels alone and uploads nothing. EndFrame advances that counter and
 * has to run once a frame, since idle textures are released by its count.
 */
using Raylib_cs;
using ETexture = Furrow.Engine.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's pictures: uploaded on first use and again when the picture's version
/// changes; released when unused for a while (a scene change leaves old pictures behind).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RTexture Texture;
        public int Version;
        public bool PointFilter;
        public bool BlendMips;
        public long LastUsed;
    }

    private readonly Dictionary<ETexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, (int Version, bool SeeThrough)> _alpha = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>
    /// The returned handle dies when a resize or EndFrame unloads the texture, so ask again each
    /// frame instead of keeping it.
    /// </summary>
    public RTexture Get(ETexture t)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Texture = Upload(t), Version = t.Version, PointFilter = t.PointFilter, BlendMips = t.BlendMipLevels };
            _entries[t] = e;
        }
        else if (e.Version != t.Version || e.PointFilter != t.PointFilter || e.BlendMips != t.BlendMipLevels)
        {
            // At the same size the pixels are overwritten and the texture id stays; a changed
            // filter flag alone also comes through here.
            if (e.Texture.Width == t.Width && e.Texture.Height == t.Height)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Texture, p);
                // The update writes only the full-size level, so smaller levels must be rebuilt
                // from it.
                ApplyFilter(ref e.Texture, t.PointFilter, t.BlendMipLevels);
            }
            else
            {
                Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(t);
            }
            e.Version = t.Version;
            e.PointFilter = t.PointFilter;
            e.BlendMips = t.BlendMipLevels;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    /// <summary>Whether some pixels of the picture are see-through (looked at again when it changes).</summary>
    public bool HasTransparency(ETexture t)
    {
        if (_alpha.TryGetValue(t, out var a) && a.Version == t.Version) return a.SeeThrough;
        var see = false;
        var px = t.Pixels;
        // Alpha is each fourth byte from index 3; 250 to 255 still passes as opaque, and an empty
        // array gives false.
        for (var i = 3; i < px.Length; i += 4) if (px[i] < 250) { see = true; break; }
        _alpha[t] = (t.Version, see);
        return see;
    }

    /// <summary>Called once a frame; drops pictures nobody drew for about ten seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        // Sweeps fall on multiples of 600: a picture last used at frame 599 goes at 1200 (601
        // idle), one last used at 600 stays until 1800.
        foreach (var (key, e) in _entries.ToArray())
            if (_frame - e.LastUsed > 600)
            {
                Raylib.UnloadTexture(e.Texture);
                _entries.Remove(key);
            }
        // Answers for pictures without a texture go too, and are worked out again when next asked.
        foreach (var key in _alpha.Keys.ToArray())
            if (!_entries.ContainsKey(key)) _alpha.Remove(key);
    }

    private static RTexture Upload(ETexture t)
    {
        RTexture tex;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned array, so it must not be unloaded here.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        ApplyFilter(ref tex, t.PointFilter, t.BlendMipLevels);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Taken by ref because building mipmaps writes the new level count into the struct.
    /// </summary>
    private static void ApplyFilter(ref RTexture tex, bool point, bool blendMips)
    {
        if (point)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            return;
        }
        Raylib.GenTextureMipmaps(ref tex);
        // With mipmaps, "bilinear" reads the nearest level only; "trilinear" blends two.
        Raylib.SetTextureFilter(tex, blendMips ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
