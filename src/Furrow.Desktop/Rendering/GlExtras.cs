using System.Runtime.InteropServices;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the drawing layer lacks: multisampled render buffers, so anti-aliasing can
/// be switched on while the game runs, and comparison sampling for shadow depth. Looked up once
/// from the system's GL library; when that fails the features quietly stay off.
/// </summary>
internal static unsafe class GlExtras
{
    private const uint GL_RENDERBUFFER = 0x8D41;
    private const uint GL_RGBA8 = 0x8058;
    private const uint GL_DEPTH_COMPONENT24 = 0x81A6;

    private static bool s_tried;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;
    private static delegate* unmanaged<uint, uint, void> s_bindTexture;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GetProcAddressGlx(byte* name);

    private static nint Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddressGlx(p);
    }

    private static void Load()
    {
        if (s_tried) return;
        s_tried = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
            s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample");
            s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)Proc("glTexParameteri");
            s_bindTexture = (delegate* unmanaged<uint, uint, void>)Proc("glBindTexture");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_genRenderbuffers = null;
        }
    }

    public static bool CanMultisample
    {
        get
        {
            Load();
            return s_genRenderbuffers != null && s_bindRenderbuffer != null && s_renderbufferStorageMultisample != null && s_deleteRenderbuffers != null;
        }
    }

    /// <summary>
    /// Makes a depth texture answer "lit or not" comparisons with bilinear filtering, so one lookup
    /// gives a soft shadow edge. False when the calls are unavailable.
    /// </summary>
    public static bool MakeDepthCompareTexture(uint texture)
    {
        Load();
        if (s_texParameteri == null || s_bindTexture == null) return false;
#pragma warning disable IDE1006 // OpenGL's own names for its constants
        const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601;
        const uint GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203;
        const uint GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;
#pragma warning restore IDE1006
        s_bindTexture(GL_TEXTURE_2D, texture);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, (int)GL_LINEAR);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, (int)GL_LINEAR);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, (int)GL_CLAMP_TO_EDGE);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, (int)GL_CLAMP_TO_EDGE);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, (int)GL_COMPARE_REF_TO_TEXTURE);
        s_texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, (int)GL_LEQUAL);
        s_bindTexture(GL_TEXTURE_2D, 0);
        return true;
    }

    /// <summary>A framebuffer with multisampled colour and depth, or null when it cannot be made.</summary>
    public static MultisampleTarget? CreateMultisampleTarget(int width, int height, int samples)
    {
        if (!CanMultisample || width <= 0 || height <= 0) return null;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        var ids = stackalloc uint[2];
        s_genRenderbuffers(2, ids);
        s_bindRenderbuffer(GL_RENDERBUFFER, ids[0]);
        s_renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        s_bindRenderbuffer(GL_RENDERBUFFER, ids[1]);
        s_renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH_COMPONENT24, width, height);
        s_bindRenderbuffer(GL_RENDERBUFFER, 0);
        Rlgl.FramebufferAttach(fbo, ids[0], FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, ids[1], FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new MultisampleTarget(fbo, ids[0], width, height);
        if (!complete) { target.Dispose(); return null; }
        return target;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Sends what is batched and waits until the driver has drawn all of it (measurements only).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsLinux()) GlFinish();
    }

    internal static void DeleteRenderbuffer(uint id)
    {
        if (s_deleteRenderbuffers == null) return;
        s_deleteRenderbuffers(1, &id);
    }
}

/// <summary>An off-screen multisampled picture the scene is drawn into, then resolved onto the window.</summary>
internal sealed class MultisampleTarget(uint framebuffer, uint color, int width, int height) : IDisposable
{
    private const int GL_COLOR_BUFFER_BIT = 0x4000;
    private const int GL_READ_FRAMEBUFFER = 0x8CA8;
    private const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private bool _disposed;

    // The binding in the wrapper package lacks this function's arguments; declare it as the library has it.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Resolves the samples onto the window's back buffer and makes the window the target again.</summary>
    public void ResolveToScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, framebuffer);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GL_COLOR_BUFFER_BIT);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Width, Height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading the framebuffer also deletes its depth attachment; the colour buffer is ours to delete.
        Rlgl.UnloadFramebuffer(framebuffer);
        GlExtras.DeleteRenderbuffer(color);
    }
}
