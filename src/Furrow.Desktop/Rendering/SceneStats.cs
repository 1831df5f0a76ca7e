namespace Furrow.Desktop.Rendering;

/// <summary>What the last frame drew, for measurements and tests.</summary>
internal struct SceneStats
{
    public int Renderers;
    public int StaticRenderers;
    public int DrawCalls;
    /// <summary>Things the main pass drew from their coarse buffers (beyond the detail distance).</summary>
    public int CoarseDraws;
    public int Culled;
    public int StaticChunks;
    public int StaticRebuilds;
    /// <summary>Triangles merged again this frame by those rebuilds (what a rebuild's hitch is made of).</summary>
    public int RebuiltTriangles;
    public int Particles;
    public int ShadowDrawCalls;
    /// <summary>The sun's depth picture of the frame before was used again: neither the sun's view nor a caster in it changed.</summary>
    public bool ShadowReused;
    /// <summary>Triangles sent in the main pass and in the shadow pass.</summary>
    public int Triangles, ShadowTriangles;
    /// <summary>Milliseconds spent gathering renderers (and rebuilding merged scenery), in the shadow pass and in the main pass.</summary>
    public double CollectMs, ShadowMs, MainMs;
}
