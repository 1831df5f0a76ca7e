namespace Furrow.Engine.Vehicles;

/// <summary>How the player steers on screen.</summary>
public enum ControlMode
{
    /// <summary>Left and right buttons plus the accelerator and brake pedals.</summary>
    TouchScreen,
    /// <summary>A steering wheel turned by dragging it, plus the two pedals.</summary>
    SteeringWheel,
}

/// <summary>Settings shared by every vehicle of one engine (not of the process, so tests never leak).</summary>
public static class VehicleSettings
{
    private static readonly EngineLocal<ControlMode> s_controlMode = new(ControlMode.TouchScreen);

    /// <summary>The on-screen control set; <see cref="OnScreenControls"/> shows the set for it.</summary>
    public static ControlMode ControlMode
    {
        get => s_controlMode.Value;
        set => s_controlMode.Value = value;
    }
}
