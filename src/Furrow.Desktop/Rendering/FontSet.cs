using System.Diagnostics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The interface type faces: the system's sans-serif regular and bold (asked from fontconfig), each
/// loaded at a few sizes so text is drawn from the nearest larger size and stays crisp. Without a
/// usable font file the library's built-in font is used.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public static readonly int[] Sizes = [24, 48, 96];
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _ownsFonts;

    /// <summary>Letters and signs loaded from the font: ASCII, Latin-1 and common typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x266A, 0x2764, 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178]);
        return list.ToArray();
    }

    public FontSet()
    {
        var regularPath = Find("sans");
        var boldPath = Find("sans:bold") ?? regularPath;
        var codepoints = Codepoints();
        _regular = Load(regularPath, codepoints);
        _bold = boldPath == regularPath ? _regular : Load(boldPath, codepoints);
        if (!Raylib.IsFontValid(_bold[0])) _bold = _regular;
        _ownsFonts = true;
        IsSystemFont = Raylib.IsFontValid(_regular[0]) && regularPath != null;
        if (!IsSystemFont)
        {
            var builtIn = Raylib.GetFontDefault();
            for (var i = 0; i < _regular.Length; i++) { _regular[i] = builtIn; _bold[i] = builtIn; }
            _ownsFonts = false;
        }
        RegularPath = regularPath;
        BoldPath = boldPath;
    }

    public bool IsSystemFont { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>The loaded face closest above the pixel size, or the largest.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (!IsSystemFont) return set[0];
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    private static Font[] Load(string? path, int[] codepoints)
    {
        var fonts = new Font[Sizes.Length];
        if (path == null) return fonts;
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(fonts[i])) return new Font[Sizes.Length];
            // Drawn at most about two times smaller than loaded, so plain bilinear filtering stays sharp.
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    /// <summary>The font file fontconfig picks for a pattern, or null when fontconfig is missing or finds none.</summary>
    public static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            // The drawing library reads TrueType and OpenType outlines only.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        foreach (var f in _regular) if (f.Texture.Id != 0) Raylib.UnloadFont(f);
        if (!ReferenceEquals(_bold, _regular)) foreach (var f in _bold) if (f.Texture.Id != 0) Raylib.UnloadFont(f);
    }
}
