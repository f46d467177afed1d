/*
 * Reads the uniform locations of a compiled shader once, at construction, so later code sets
 * uniforms by stored number rather than by name. A location is -1 where this variant lacks the
 * uniform, and Set skips those, so the same calling code can serve variants that use different
 * uniforms. Locations hold only for the shader they were read from, so pass Set a location from
 * the same instance.
 */
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>One compiled variant of the lit shader and where its uniforms are.</summary>
internal sealed class LitProgram
{
    /// <summary>
    /// Names must match the shader source exactly, underscore and case included: a misspelt one
    /// yields -1, and Set then drops its value silently.
    /// </summary>
    public LitProgram(Shader shader)
    {
        Shader = shader;
        Color = Raylib.GetShaderLocation(shader, "_Color");
        Smoothness = Raylib.GetShaderLocation(shader, "_Smoothness");
        Shininess = Raylib.GetShaderLocation(shader, "_Shininess");
        SpecularScale = Raylib.GetShaderLocation(shader, "_SpecularScale");
        Emission = Raylib.GetShaderLocation(shader, "_Emission");
        Unlit = Raylib.GetShaderLocation(shader, "_Unlit");
        UseVertexColor = Raylib.GetShaderLocation(shader, "_UseVertexColor");
        TexScale = Raylib.GetShaderLocation(shader, "_TexScale");
        SunDir = Raylib.GetShaderLocation(shader, "_SunDir");
        SunColor = Raylib.GetShaderLocation(shader, "_SunColor");
        Ambient = Raylib.GetShaderLocation(shader, "_Ambient");
        SkyColor = Raylib.GetShaderLocation(shader, "_SkyColor");
        CameraPos = Raylib.GetShaderLocation(shader, "_CameraPos");
        CamRight = Raylib.GetShaderLocation(shader, "_CamRight");
        CamUp = Raylib.GetShaderLocation(shader, "_CamUp");
        FogColor = Raylib.GetShaderLocation(shader, "_FogColor");
        FogRange = Raylib.GetShaderLocation(shader, "_FogRange");
        ShadowStrength = Raylib.GetShaderLocation(shader, "_ShadowStrength");
        ShadowTexel = Raylib.GetShaderLocation(shader, "_ShadowTexel");
        ShadowBias = Raylib.GetShaderLocation(shader, "_ShadowBias");
        ShadowNormalOffset = Raylib.GetShaderLocation(shader, "_ShadowNormalOffset");
        ShadowMap = Raylib.GetShaderLocation(shader, "_ShadowMap");
        LightViewProj = Raylib.GetShaderLocation(shader, "_LightViewProj");
    }

    /// <summary>
    /// Nothing here unloads the shader, so its release stays with the code that holds this object.
    /// </summary>
    public Shader Shader { get; }

    public int Color { get; }
    public int Smoothness { get; }
    public int Shininess { get; }
    public int SpecularScale { get; }
    public int Emission { get; }
    public int Unlit { get; }
    public int UseVertexColor { get; }
    public int TexScale { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int SkyColor { get; }
    public int CameraPos { get; }
    public int CamRight { get; }
    public int CamUp { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ShadowStrength { get; }
    public int ShadowTexel { get; }
    public int ShadowBias { get; }
    public int ShadowNormalOffset { get; }
    public int ShadowMap { get; }
    public int LightViewProj { get; }

    /// <summary>Sets a uniform if this variant has it (the compiler drops unused ones).</summary>
    public void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        // Zero is a valid location, hence >= 0. The library reads the value's raw memory according
        // to type, so T must match it, as Vector3 does Vec3.
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, type);
    }
}
