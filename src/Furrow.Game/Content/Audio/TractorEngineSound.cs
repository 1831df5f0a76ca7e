using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Vehicles;

namespace Furrow.Game.Content.Audio;

/// <summary>
/// The running engine of a tractor: a loop that plays while the engine runs, its pitch and loudness
/// rising with speed and throttle, easing rather than jumping.
/// </summary>
public class TractorEngineSound : Component
{
    public const float IdlePitch = 0.8f;
    public const float TopPitch = 1.9f;
    public float TopSpeedKmh = 35f;

    private VehicleController? _vehicle;
    private AudioSource? _source;
    private float _pitch = IdlePitch;

    public AudioSource? Source => _source;

    protected override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleController>();
        _source = GameObject.AddComponent<AudioSource>(s => { s.Clip = GameSounds.EngineLoop; s.Loop = true; s.Volume = 0.45f; s.Pitch = IdlePitch; });
    }

    protected override void Update()
    {
        if (_vehicle == null || _source == null) return;
        if (!_vehicle.EngineRunning)
        {
            if (_source.IsPlaying) _source.Stop();
            _pitch = IdlePitch;
            return;
        }
        var speed = Math.Clamp(MathF.Abs(_vehicle.CurrentSpeed) / TopSpeedKmh, 0f, 1f);
        var load = Math.Clamp(MathF.Abs(_vehicle.Throttle), 0f, 1f);
        var target = PitchFor(speed, load);
        _pitch += (target - _pitch) * Math.Clamp(3f * Time.UnscaledDeltaTime, 0f, 1f);
        _source.Pitch = _pitch;
        _source.Volume = 0.35f + 0.25f * load + 0.15f * speed;
        if (!_source.IsPlaying) _source.Play();
    }

    /// <summary>Engine pitch for a speed fraction 0 … 1 and a throttle 0 … 1.</summary>
    public static float PitchFor(float speedFraction, float throttle)
        => IdlePitch + (TopPitch - IdlePitch) * Math.Clamp(speedFraction * 0.85f + throttle * 0.15f, 0f, 1f);
}
