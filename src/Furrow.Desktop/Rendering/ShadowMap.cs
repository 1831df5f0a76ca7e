using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// A depth picture of the scene seen from the sun over a square of ground around where the camera
/// looks; the lit shader compares against it to leave shadowed spots without sunlight. The square
/// moves in whole texels so shadow edges do not crawl while the camera moves.
/// Everything here is in the drawing frame (already mirrored).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint _framebuffer;
    private readonly uint _depth;
    private bool _disposed;

    public int Size { get; }
    public bool Valid { get; }
    /// <summary>Half the side of the shadowed square, in metres.</summary>
    public float HalfExtent { get; set; } = 40f;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    /// <summary>World to light clip space, in the row-vector layout of System.Numerics.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
    public Vector3 Center { get; private set; }

    private const float Depth = 240f;

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) return;
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = _depth != 0 && Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        // The shader reads it as a comparison sampler; without that the shadows stay off.
        Valid = Valid && GlExtras.MakeDepthCompareTexture(_depth);
    }

    public RTexture Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Aims the sun's camera at <paramref name="focus"/> along <paramref name="sunDir"/> (both in the drawing frame).</summary>
    public void Aim(Vector3 focus, Vector3 sunDir)
    {
        sunDir = Vector3.Normalize(sunDir);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the focus to the texel grid of the light's view so the picture does not swim.
        var rough = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var inLight = Vector3.Transform(focus, rough);
        var texel = HalfExtent * 2 / Size;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        Matrix4x4.Invert(rough, out var back);
        var snapped = Vector3.Transform(inLight, back);
        Center = snapped;
        var eye = snapped - sunDir * (Depth / 2);
        View = Matrix4x4.CreateLookAt(eye, snapped, up);
        Projection = Ortho(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 0.5f, Depth);
    }

    /// <summary>An orthographic projection to OpenGL's −1…1 depth range (row-vector layout).</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f)
        => new(2 / (r - l), 0, 0, 0,
               0, 2 / (t - b), 0, 0,
               0, 0, -2 / (f - n), 0,
               -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>True when a bounding sphere (drawing frame) may cast into the shadowed square.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, View);
        return MathF.Abs(p.X) <= HalfExtent + radius && MathF.Abs(p.Y) <= HalfExtent + radius;
    }

    /// <summary>Switches drawing into the depth picture with the sun's matrices; returns what to restore.</summary>
    public (uint Framebuffer, Matrix4x4 Projection, Matrix4x4 ModelView) Begin()
    {
        Rlgl.DrawRenderBatchActive();
        var saved = (Rlgl.GetActiveFramebuffer(), Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        // Drawing the far sides only keeps lit faces from shadowing themselves.
        Rlgl.SetCullFace(0);
        return saved;
    }

    public static void End((uint Framebuffer, Matrix4x4 Projection, Matrix4x4 ModelView) saved, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        if (saved.Framebuffer != 0) Rlgl.EnableFramebuffer(saved.Framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(saved.Projection);
        Rlgl.SetMatrixModelView(saved.ModelView);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading the framebuffer also deletes its depth texture.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
