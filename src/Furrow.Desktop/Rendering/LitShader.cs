/*
 * Compiles one variant of the scene shader and feeds it the values its draws need. The constructor
 * asks ShaderSources for text that fits the fog, shadow and shading choice, then looks up each
 * uniform once and keeps the locations. SetFrame, SetShadow and SetMaterial write through those
 * locations, and the values stay in the GL program until overwritten, so light can be set once a
 * frame and material values between draws. The matrices and extra textures go another way: their
 * locations are put into the shader's own table, where raylib finds them when it draws a mesh.
 */
using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>One variant of the lit scene shader (fog, shadow filter, shading) and its uniform locations.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public Shader Shader { get; }
    /// <summary>
    /// A location is -1 when the compiled variant has no such active uniform; the guarded writes in
    /// the setters are then skipped.
    /// </summary>
    private readonly int _sunDir, _sunColor, _ambient, _emission, _vertexColorMix, _tiling, _viewPos, _fogDensity, _lightVP, _shadowTexel, _shadowOffset;
    private readonly int _skyZenith, _skyHorizon, _skyGlow, _windTime, _detailScale;

    /// <summary>The frame whose light this variant was last given (<see cref="MainPass"/> sets each variant once a frame).</summary>
    public long PreparedFrame = -1;

    /// <summary>
    /// Needs an open window, since compiling and the lookups use the current GL context.
    /// </summary>
    public LitShader(bool fog, int shadowTaps, MaterialShading shading)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.SceneVertex(fog, shadowTaps, shading), ShaderSources.SceneFragment(fog, shadowTaps, shading));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _vertexColorMix = Raylib.GetShaderLocation(Shader, "vertexColorMix");
        _tiling = Raylib.GetShaderLocation(Shader, "tiling");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _skyZenith = Raylib.GetShaderLocation(Shader, "skyZenith");
        _skyHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _skyGlow = Raylib.GetShaderLocation(Shader, "skyGlow");
        _windTime = Raylib.GetShaderLocation(Shader, "windTime");
        _detailScale = Raylib.GetShaderLocation(Shader, "detailScale");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _shadowOffset = Raylib.GetShaderLocation(Shader, "shadowOffset");
        // The shadow picture travels as the material's second map, bound to the "shadowMap" sampler.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        // Shader returns a copy of the struct, but Locs points to one shared table, so these
        // writes reach the table raylib reads when drawing.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(Shader, "matView");
        Shader.Locs[(int)ShaderLocationIndex.MatrixProjection] = Raylib.GetShaderLocation(Shader, "matProjection");
        // The ground's patterns travel as the material's third map, bound to "detailMap".
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(Shader, "detailMap");
    }

    /// <summary>The frame's light, the camera's place and the sky that fog fades into.</summary>
    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, SkyLook sky, float fogDensity, float windTime)
    {
        if (_windTime >= 0) Raylib.SetShaderValue(Shader, _windTime, windTime, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        if (_viewPos >= 0) Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        if (_skyZenith >= 0) Raylib.SetShaderValue(Shader, _skyZenith, SkyPass.Rgb(sky.Zenith), ShaderUniformDataType.Vec3);
        if (_skyHorizon >= 0) Raylib.SetShaderValue(Shader, _skyHorizon, SkyPass.Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        if (_skyGlow >= 0) Raylib.SetShaderValue(Shader, _skyGlow, SkyPass.Rgb(sky.Glow), ShaderUniformDataType.Vec3);
        if (_fogDensity >= 0) Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The values go into this variant's program only, so each variant that uses the shadow picture
    /// needs its own call when the light matrix changes.
    /// </summary>
    public void SetShadow(Matrix4x4 lightViewProjection, float texel, float texelMetres)
    {
        if (_lightVP >= 0) Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        if (_shadowTexel >= 0) Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
        // The offset is one and a half shadow texels in metres, so it grows as the shadow picture
        // gets coarser: texels of 0.04 m give 0.06 m.
        if (_shadowOffset >= 0) Raylib.SetShaderValue(Shader, _shadowOffset, texelMetres * 1.5f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Call it before drawing whenever the material changes; otherwise the mesh is drawn with the
    /// previous material's values, which are still in the program.
    /// </summary>
    public void SetMaterial(float emission, float vertexColorMix, float tiling, float detailScale)
    {
        if (_detailScale >= 0) Raylib.SetShaderValue(Shader, _detailScale, detailScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _vertexColorMix, vertexColorMix, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _tiling, tiling, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Frees the program and its location table, so copies of Shader, for instance in a raylib
    /// material, must not be drawn with afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
