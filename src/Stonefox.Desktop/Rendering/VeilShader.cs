using System.Numerics;
using Raylib_cs;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// A fragment shader that draws a colour as a <see cref="ColourMap"/> would leave it: what is drawn under a
/// folded veil. Its weight says how the map's lift meets the blending: whole for straight alpha and an opaque
/// copy, times the pixel's alpha for premultiplied pictures, none for added light (the veil lifts what is
/// beneath once, and added light only adds to that).
/// </summary>
internal sealed unsafe class VeilShader : IDisposable
{
    public static readonly Vector2 Straight = new(1, 0), Premultiplied = new(0, 1), Added = Vector2.Zero;

    public Shader Shader { get; }
    private readonly int _scale, _add, _weight;
    private ColourMap _map = ColourMap.Identity;
    private Vector2 _w = new(float.NaN);

    private VeilShader(Shader shader)
    {
        Shader = shader;
        _scale = Raylib.GetShaderLocation(shader, "veilScale");
        _add = Raylib.GetShaderLocation(shader, "veilAdd");
        _weight = Raylib.GetShaderLocation(shader, "veilWeight");
    }

    /// <summary>The shader for pictures and shapes, or (with <paramref name="text"/>) for the one-channel font atlas; null when it does not compile here.</summary>
    public static VeilShader? Load(bool text)
    {
        string texel = text ? "vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).r)" : "texture(texture0, fragTexCoord)";
        string fs = $$"""
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform vec3 veilScale;
            uniform vec3 veilAdd;
            uniform vec2 veilWeight;
            out vec4 finalColor;
            void main()
            {
                vec4 c = {{texel}}*colDiffuse*fragColor;
                finalColor = vec4(c.rgb*veilScale + veilAdd*(veilWeight.x + veilWeight.y*c.a), c.a);
            }
            """;
        // Null, not empty, for Raylib's own vertex shader: the string overload would pass an empty one.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        Shader shader;
        fixed (byte* p = bytes) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || shader.Locs == null) return null;
        var v = new VeilShader(shader);
        if (v._scale >= 0 && v._add >= 0 && v._weight >= 0) return v;
        v.Dispose();
        return null;
    }

    /// <summary>Sets the map and weight of the next draws; what the batch holds is drawn first with the old ones.</summary>
    public void Set(ColourMap map, Vector2 weight)
    {
        if (map == _map && weight == _w) return;
        Rlgl.DrawRenderBatchActive();
        var scale = map.Scale;
        var add = map.Add;
        Raylib.SetShaderValue(Shader, _scale, scale, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _add, add, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _weight, weight, ShaderUniformDataType.Vec2);
        (_map, _w) = (map, weight);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
