using System.Collections.Concurrent;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Game.Content.Art;

/// <summary>
/// The fronts of the signs in the worlds, painted in code: direction boards with arrows and place names, the
/// farm's name board, the training ground's "P", bend warnings with chevrons and the speed to take the bend at,
/// and the arrival board at a journey's end. Each design is painted once and shared; every sign of a design
/// uses one material, so the signs of a world merge into a few draws.
/// </summary>
public static class SignArt
{
    public const int Width = 256, Height = 104;

    private static readonly ConcurrentDictionary<(SignFace Face, Color Board), Lazy<Texture2D>> s_pictures = new();
    private static readonly EngineLocal<Dictionary<(SignFace, Color), Material>> s_materials = new();

    private static readonly Color White = Color.Hex("#F4F3EE");
    private static readonly Color Ink = Color.Hex("#1B1B1B");

    /// <summary>The picture of a sign's front on a board of colour <paramref name="board"/>.</summary>
    public static Texture2D Picture(SignFace face, Color board)
        => s_pictures.GetOrAdd((face, board), key => new Lazy<Texture2D>(() => Paint(key.Face, key.Board))).Value;

    /// <summary>This engine's material for a sign front (shared by every sign that looks the same).</summary>
    public static Material FaceMaterial(SignFace face, Color board)
    {
        var all = s_materials.Value ??= new Dictionary<(SignFace, Color), Material>();
        if (!all.TryGetValue((face, board), out var m))
        {
            // Road signs are made to be seen: a little light of their own keeps them readable in shade.
            m = new Material("sign " + face.Style, Color.White) { MainTexture = Picture(face, board), Emission = 0.18f, IgnoreVertexColors = true };
            all[(face, board)] = m;
        }
        return m;
    }

    private static Texture2D Paint(SignFace face, Color board)
    {
        var p = new Painter(Width, Height);
        var bend = face.Style == SignStyle.Bend;
        var trim = bend ? Ink : White;
        p.Rect(0, 0, Width, Height, bend ? board : board.Scale(0.85f));
        p.RoundRect(3, 3, Width - 6, Height - 6, 10, trim);
        p.RoundRect(8, 8, Width - 16, Height - 16, 7, board);
        switch (face.Style)
        {
            case SignStyle.Directions: Directions(p, face.Text); break;
            case SignStyle.Farm: Farm(p, face.Text, board); break;
            case SignStyle.Course: Course(p, face.Text, board); break;
            case SignStyle.Bend: Bend(p, face.Text.StartsWith('<'), face.Number); break;
            case SignStyle.Arrival: Arrival(p, face.Text); break;
        }
        return Mirrored(p.ToTexture("sign " + face.Style + " " + face.Text));
    }

    private static void Directions(Painter p, string text)
    {
        var lines = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        var rows = Math.Max(1, lines.Length);
        var cap = rows switch { 1 => 34f, 2 => 24f, _ => 17f };
        var pitch = (Height - 24f) / rows;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var way = line[0] is '<' or '>' or '^' ? line[0] : '^';
            var name = line.TrimStart('<', '>', '^');
            var mid = 12 + pitch * (i + 0.5f);
            var arrow = cap * 1.35f;
            var fit = MathF.Min(cap, cap * (Width - 44 - arrow) / MathF.Max(1, StrokeFont.Measure(name, cap)));
            if (way == '>')
            {
                Arrow(p, Width - 16 - arrow, mid, arrow, cap, way);
                StrokeFont.Draw(p, name, Width - 26 - arrow - StrokeFont.Measure(name, fit), mid + fit / 2, fit, White, fit * 0.16f);
            }
            else
            {
                Arrow(p, 16, mid, arrow, cap, way);
                StrokeFont.Draw(p, name, 26 + arrow, mid + fit / 2, fit, White, fit * 0.16f);
            }
        }
    }

    /// <summary>A filled arrow in a box starting at <paramref name="x"/>, centred on <paramref name="mid"/>, pointing left, right or up.</summary>
    private static void Arrow(Painter p, float x, float mid, float length, float height, char way)
    {
        var h = height * 0.6f; var shaft = height * 0.17f;
        if (way == '^')
        {
            var cx = x + length / 2; var top = mid - height * 0.7f; var bottom = mid + height * 0.7f;
            p.Polygon(White, cx, top, cx + h, top + h, cx + shaft, top + h, cx + shaft, bottom, cx - shaft, bottom, cx - shaft, top + h, cx - h, top + h);
            return;
        }
        var s = way == '>' ? 1f : -1f;
        var tip = way == '>' ? x + length : x; var tail = way == '>' ? x : x + length;
        var neck = tip - s * h;
        p.Polygon(White, tip, mid, neck, mid - h, neck, mid - shaft, tail, mid - shaft, tail, mid + shaft, neck, mid + shaft, neck, mid + h);
    }

    private static void Farm(Painter p, string text, Color board)
    {
        // A barn: walls under a gambrel roof, its big door with the cross brace.
        const float x = 22, ground = 86;
        p.Polygon(White, x, ground, x, ground - 34, x + 8, ground - 50, x + 26, ground - 60, x + 44, ground - 50, x + 52, ground - 34, x + 52, ground);
        p.Rect(x + 16, ground - 26, 20, 26, board);
        p.Line(x + 16, ground - 26, x + 36, ground, 3, White);
        p.Line(x + 36, ground - 26, x + 16, ground, 3, White);
        p.Rect(x + 21, ground - 44, 10, 8, board);
        Lines(p, text, 86, Width - 16, 26);
    }

    private static void Course(Painter p, string text, Color board)
    {
        p.RoundRect(18, 18, 68, 68, 10, White);
        StrokeFont.DrawCentred(p, "P", 52, 75, 46, board, 9);
        Lines(p, text, 96, Width - 16, 22);
    }

    private static void Bend(Painter p, bool left, int kmh)
    {
        // Three chevrons pointing the bend's way, and the speed to take it at on a white plate.
        for (var i = 0; i < 3; i++)
        {
            var x0 = 20 + i * 40f; const float w = 30, t = 13, y0 = 20, y1 = 84;
            const float yc = (y0 + y1) / 2;
            if (left) p.Polygon(Ink, x0 + w, y0, x0 + w - t, y0, x0, yc, x0 + w - t, y1, x0 + w, y1, x0 + t, yc);
            else p.Polygon(Ink, x0, y0, x0 + t, y0, x0 + w, yc, x0 + t, y1, x0, y1, x0 + w - t, yc);
        }
        if (kmh <= 0) return;
        p.RoundRect(150, 20, 88, 64, 8, White);
        StrokeFont.DrawCentred(p, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 194, 64, 30, Ink, 5.5f);
        StrokeFont.DrawCentred(p, "KM/H", 194, 78, 9, Ink, 2f);
    }

    private static void Arrival(Painter p, string text)
    {
        // A chequered flag on its pole.
        p.Line(26, 22, 26, 88, 4, White);
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 5; c++)
                p.Rect(28 + c * 9, 22 + r * 8, 9, 8, (r + c) % 2 == 0 ? White : Ink);
        Lines(p, text, 82, Width - 16, 24);
    }

    /// <summary>Lines of text (separated by '|') centred between <paramref name="left"/> and <paramref name="right"/>, shrunk to fit.</summary>
    private static void Lines(Painter p, string text, float left, float right, float cap)
    {
        var lines = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return;
        var widest = lines.Max(l => StrokeFont.Measure(l, cap));
        var fit = MathF.Min(cap, cap * (right - left) / MathF.Max(1, widest));
        fit = MathF.Min(fit, (Height - 30f) / (lines.Length * 1.45f));
        var top = Height / 2f - (lines.Length * fit * 1.45f - fit * 0.45f) / 2;
        for (var i = 0; i < lines.Length; i++)
            StrokeFont.DrawCentred(p, lines[i], (left + right) / 2, top + fit + i * fit * 1.45f, fit, White, fit * 0.17f);
    }

    /// <summary>
    /// The picture flipped left to right: a box's face shows its texture from outside as if seen in a mirror,
    /// so a sign painted the right way round is turned before it goes on the board.
    /// </summary>
    private static Texture2D Mirrored(Texture2D t)
    {
        var m = new Texture2D(t.Width, t.Height, t.Name);
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                Array.Copy(t.Pixels, (y * t.Width + x) * 4, m.Pixels, (y * t.Width + t.Width - 1 - x) * 4, 4);
        m.Apply();
        return m;
    }
}
