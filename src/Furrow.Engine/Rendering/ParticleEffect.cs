using System.Numerics;

namespace Furrow.Engine.Rendering;

public enum ParticleStyle { Dust, Spray, Sparks, Smoke, Firework }

/// <summary>
/// A particle effect: the engine tracks whether it plays; the desktop renderer draws the particles
/// around the object while it plays and the object is shown.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticleStyle Style { get; set; } = ParticleStyle.Dust;
    public Color Color { get; set; } = new(0.6f, 0.5f, 0.35f);
    public Color SecondColor { get; set; } = new(0.8f, 0.7f, 0.5f);
    public float Rate { get; set; } = 40f;
    public float Lifetime { get; set; } = 1.2f;
    public float Speed { get; set; } = 2f;
    public float Size { get; set; } = 0.25f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    /// <summary>Counts Play calls, so a renderer can restart bursts.</summary>
    public int PlayCount { get; private set; }

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    public void Play() { IsPlaying = true; PlayCount++; }
    public void Stop() => IsPlaying = false;
}
