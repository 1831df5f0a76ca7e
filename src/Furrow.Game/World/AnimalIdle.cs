using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.World;

/// <summary>
/// An animal standing about: it lowers its head to graze for a while, chewing, then lifts it and looks round.
/// Looks only — nothing in the game reads it. <see cref="Head"/> turns about its own origin (the top of the
/// neck); it never keeps quite still, so the renderer leaves it out of the merged scenery instead of merging it
/// and taking it out again every time it moves. (The tail swings in the shader's wind, with the body.)
/// </summary>
public sealed class AnimalIdle : Component
{
    public Transform? Head;
    /// <summary>How far the head goes down to graze, degrees.</summary>
    public float GrazeDegrees = 40f;
    /// <summary>Seconds of one round of grazing and looking up.</summary>
    public float Cycle = 11f;
    /// <summary>Where in its round the animal starts (0 … 1), so a herd does not move as one.</summary>
    public float Phase;

    private float _time;

    /// <summary>How far down the head is (0 up … 1 grazing) a share <paramref name="round"/> of the way through a round.</summary>
    public static float Down(float round)
    {
        round -= MathF.Floor(round);
        // Down over the first tenth, grazing until 55 %, up by 65 %, looking round for the rest.
        return Smooth(round / 0.1f) * (1 - Smooth((round - 0.55f) / 0.1f));
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        var t = _time + Phase * Cycle;
        var down = Down(t / Cycle);
        if (Head != null)
        {
            // Chewing nods while down; a slow look from side to side while up.
            var nod = GrazeDegrees * down + (2.5f * down + 0.8f) * MathF.Sin(t * 7.3f);
            var look = (1 - down) * 18f * MathF.Sin(t * 0.45f + Phase * 6);
            Head.LocalRotation = Quaternion.CreateFromYawPitchRoll(look * MathF.PI / 180, nod * MathF.PI / 180, 0);
        }
    }
}
