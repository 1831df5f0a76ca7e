namespace Furrow.Desktop.Window;

/// <summary>
/// Milliseconds of one shown frame: the scene (gathering, shadow and main passes, multisample resolve), the
/// interface, and presenting (handing the frame to the display, which with software drawing includes
/// waiting for the rasteriser to finish).
/// </summary>
internal readonly record struct FrameTimings(double SceneMs, double InterfaceMs, double PresentMs);
