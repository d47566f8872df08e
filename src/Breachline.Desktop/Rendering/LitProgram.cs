/*
 * Compiles one variant of the lit shader and looks up its uniform locations once, so drawing needs
 * no lookups by name. RaylibRenderer keeps one instance per LitVariant, made on first request; its
 * Bind fills the frame-wide uniforms, and DrawLit sets the rest for each batch.
 */
using System.Numerics;
using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader and where its uniforms live.</summary>
internal sealed class LitProgram
{
    public LitProgram(LitVariant variant, int shadowSlot)
    {
        Variant = variant;
        var (vertex, fragment) = ShaderSource.Lit(variant);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"the lit shader ({variant}) did not compile on this GL driver (details in the log above)");
        // The model-matrix slot holds the instance attribute's location instead: DrawInstances
        // reads it back, feeds the matrix's four columns to that location and the next three, and
        // draws nothing if it is negative.
        unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform"); }
        lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
        uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        surface = Raylib.GetShaderLocation(Shader, "surface");
        lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        pointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        shadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
        var shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        // A variant without shadow lookups may have no such uniform, giving −1. A sampler's slot
        // stays with the program, so setting it once here is enough.
        if (shadowMap >= 0) Raylib.SetShaderValue(Shader, shadowMap, shadowSlot, ShaderUniformDataType.Int);
        unsafe { Raylib.SetShaderValue(Shader, Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], 0, ShaderUniformDataType.Int); }
    }

    public LitVariant Variant { get; }
    public readonly Shader Shader;
    /// <summary>The frame these frame-wide uniforms were last set for.</summary>
    public long frame = -1;

    /// <summary>
    /// A location is −1 where the variant's compiled code does not use that uniform; setting it
    /// then does nothing, so callers need not check the variant.
    /// </summary>
    public readonly int lightViewProj, uvTransform, baseColor, emission, surface, lightDir, lightColor, ambient,
        viewPos, fogColor, fogRange, pointPos, pointColor, shadowParams;

    public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Unload() => Raylib.UnloadShader(Shader);
}
