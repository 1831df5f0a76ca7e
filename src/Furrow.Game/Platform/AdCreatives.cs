using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Platform;

/// <summary>One advert's picture and words: a made-up game of ours, drawn in code.</summary>
public sealed record AdCreative(string Game, string Headline, string Tagline, string Action, Color Sky, Color Ground, Color Body, Color Accent);

/// <summary>The desktop network's adverts and how they are drawn: a tractor of rounded shapes under a sky.</summary>
public static class AdCreatives
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Orchard Rush", "Orchard Rush", "Pick, pack and beat the sunset to market!", "PLAY FREE",
            Color.Hex("#7EC8E3"), Color.Hex("#5E9E3A"), Color.Hex("#D9472B"), Color.Hex("#F2B33D")),
        new("Bale Brigade", "Bale Brigade", "Stack the tallest bale tower in the valley.", "PLAY NOW",
            Color.Hex("#F6C77A"), Color.Hex("#B5892F"), Color.Hex("#2F7D4A"), Color.Hex("#FFE08A")),
        new("Mudline Rally", "Mudline Rally", "Tractors, mud and one finish line.", "RACE NOW",
            Color.Hex("#9DB7C9"), Color.Hex("#6B4A2E"), Color.Hex("#2D5DA8"), Color.Hex("#F27A1A")),
        new("Tiny Barn Tycoon", "Tiny Barn Tycoon", "Grow one red barn into a farming empire.", "BUILD NOW",
            Color.Hex("#BFE6C8"), Color.Hex("#4F8F3A"), Color.Hex("#C8A21E"), Color.Hex("#C0392B")),
    ];

    public static AdCreative Pick(int n) => All[((n % All.Count) + All.Count) % All.Count];

    /// <summary>
    /// Draws a side view of a tractor, facing right, into a box of <paramref name="size"/> at the given place.
    /// The shapes are laid out on a 220×150 grid and scaled to the box.
    /// </summary>
    public static GameObject Tractor(Transform parent, Anchor anchor, Vector2 position, Vector2 size, Color body, Color accent)
    {
        var box = Ui.Empty(parent, "Tractor", anchor, position, size);
        var k = MathF.Min(size.X / 220f, size.Y / 150f);
        var offset = new Vector2((size.X - 220 * k) / 2, (size.Y - 150 * k) / 2);
        void Part(string name, float x, float y, float w, float h, Color c, float radius)
            => Ui.Image(box.Transform, name, Anchor.TopLeft, offset + new Vector2(x, y) * k, new Vector2(w, h) * k, c, radius * k);

        var tyre = Color.Hex("#26282B");
        var dark = body.Scale(0.7f);
        Part("Exhaust", 168, 30, 10, 44, Color.Hex("#4A4D52"), 4);
        Part("Hood", 70, 68, 140, 46, body, 12);
        Part("Grille", 198, 74, 12, 34, dark, 4);
        Part("Cabin", 40, 8, 84, 80, body, 10);
        Part("Window", 52, 18, 60, 42, Color.Hex("#CFEAF5"), 6);
        Part("Fender", 6, 52, 112, 22, dark, 11);
        Part("RearWheel", 12, 56, 92, 92, tyre, 46);
        Part("RearHub", 38, 82, 40, 40, accent, 20);
        Part("FrontWheel", 150, 98, 52, 52, tyre, 26);
        Part("FrontHub", 164, 112, 24, 24, accent, 12);
        return box;
    }

    /// <summary>The sky, sun and field behind the tractor, filling <paramref name="parent"/>.</summary>
    public static void Scenery(Transform parent, AdCreative c, float radius)
    {
        var sky = Ui.Image(parent, "Sky", Anchor.Stretch, Vector2.Zero, Vector2.Zero, c.Sky, radius);
        sky.GradientBottom = Color.Lerp(c.Sky, Color.White, 0.45f);
        sky.RaycastTarget = false;
    }

    /// <summary>The unmistakable marker every advert carries: a dark pill with an "Ad" badge and the word.</summary>
    public static void Marker(Transform parent, float fontSize, Vector2 position)
    {
        var h = fontSize * 1.45f;
        var pill = Ui.Image(parent, "AdvertisementMarker", Anchor.TopLeft, position, new Vector2(fontSize * 9.6f, h), Color.Hex("#1E2A33E0"), h / 2);
        pill.RaycastTarget = false;
        var badge = Ui.Image(pill.Transform, "AdBadge", Anchor.Left, new Vector2(fontSize * 0.2f, 0), new Vector2(fontSize * 1.9f, h - fontSize * 0.3f), Color.Hex("#F2B33D"), (h - fontSize * 0.3f) / 2);
        badge.RaycastTarget = false;
        Ui.Text(badge.Transform, "Text", "Ad", Anchor.Stretch, Vector2.Zero, Vector2.Zero, fontSize * 0.9f, Color.Hex("#1E2A33"), TextAlign.Center, bold: true).Shadow = false;
        Ui.Text(pill.Transform, "Text", "Advertisement", Anchor.Left, new Vector2(fontSize * 2.4f, 0),
            new Vector2(fontSize * 7f, h), fontSize, Color.White, TextAlign.Left, bold: true);
    }
}
