namespace Countersteer.Desktop;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 _LightViewProj;
        uniform float _ShadowNormalOffset;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 tint;
        out vec4 lightPos;
        void main()
        {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            worldPos = w.xyz;
            worldNormal = normalize(mat3(matNormal) * vertexNormal);
            tint = vertexColor;
            // Looking the shadow up a little off the surface keeps grazing faces free of self-shadow stripes.
            lightPos = _LightViewProj * vec4(w.xyz + worldNormal * _ShadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 tint;
        in vec4 lightPos;
        uniform vec4 _Color;
        uniform float _Smoothness;
        uniform float _Shininess;
        uniform float _SpecularScale;
        uniform vec3 _Emission;
        uniform int _Unlit;
        uniform int _UseVertexColor;
        uniform vec3 _SunDir;
        uniform vec3 _SunColor;
        uniform vec3 _Ambient;
        uniform vec3 _SkyColor;
        uniform vec3 _CameraPos;
        uniform vec3 _FogColor;
        uniform vec2 _FogRange;
        uniform int _ShadowOn;
        uniform float _ShadowStrength;
        uniform float _ShadowTexel;
        uniform float _ShadowBias;
        uniform sampler2D _ShadowMap;
        out vec4 finalColor;

        float sunVisibility(vec3 n, vec3 l)
        {
            if (_ShadowOn == 0) return 1.0;
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Slope-scaled bias keeps lit faces free of acne without detaching shadows from their casters.
            float bias = _ShadowBias * (1.5 + 3.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            float lit = 0.0;
            lit += step(p.z - bias, texture(_ShadowMap, p.xy).r);
            lit += step(p.z - bias, texture(_ShadowMap, p.xy + vec2(_ShadowTexel, 0.0)).r);
            lit += step(p.z - bias, texture(_ShadowMap, p.xy - vec2(_ShadowTexel, 0.0)).r);
            lit += step(p.z - bias, texture(_ShadowMap, p.xy + vec2(0.0, _ShadowTexel)).r);
            lit += step(p.z - bias, texture(_ShadowMap, p.xy - vec2(0.0, _ShadowTexel)).r);
            return lit / 5.0;
        }

        void main()
        {
            vec4 base = _Color;
            if (_UseVertexColor != 0) base *= tint;
            vec3 color;
            if (_Unlit != 0)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(worldNormal);
                vec3 l = -_SunDir;
                float ndl = max(dot(n, l), 0.0);
                float visible = sunVisibility(n, l);
                float direct = ndl * mix(1.0 - _ShadowStrength, 1.0, visible);
                // Sky light from above, a little less from the ground.
                vec3 ambient = _Ambient * (0.75 + 0.25 * n.y);
                vec3 lit = base.rgb * (ambient + _SunColor * direct);
                // Matte surfaces (most of the ground) skip the highlight; it would be too faint to see.
                if (_Smoothness >= 0.1)
                {
                    vec3 v = normalize(_CameraPos - worldPos);
                    vec3 h = normalize(l + v);
                    float shine = pow(max(dot(n, h), 0.0), _Shininess) * _SpecularScale * ndl * visible;
                    float f = 1.0 - max(dot(n, v), 0.0);
                    f *= f;
                    lit += _SunColor * shine + _SkyColor * (f * f * _Smoothness * 0.35);
                }
                color = lit;
            }
            color += _Emission;
            float distance = length(_CameraPos - worldPos);
            float fog = clamp((distance - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, _FogColor, fog), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The sky's quad needs only its position, like the depth pass.</summary>
    public const string SkyVertex = DepthVertex;

    public const string SkyFragment = """
        #version 330
        uniform vec2 _Resolution;
        uniform vec3 _CamRight;
        uniform vec3 _CamUp;
        uniform vec3 _CamForward;
        uniform vec2 _Tan;
        uniform vec3 _Zenith;
        uniform vec3 _Horizon;
        uniform vec3 _Ground;
        uniform vec3 _SunDir;
        uniform vec3 _SunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / _Resolution * 2.0 - 1.0;
            vec3 d = normalize(_CamForward + _CamRight * ndc.x * _Tan.x + _CamUp * ndc.y * _Tan.y);
            float up = d.y;
            vec3 sky = mix(_Horizon, _Zenith, pow(clamp(up, 0.0, 1.0), 0.6));
            vec3 color = up >= 0.0 ? sky : mix(_Horizon, _Ground, clamp(-up * 6.0, 0.0, 1.0));
            float sun = max(dot(d, -_SunDir), 0.0);
            color += _SunColor * (pow(sun, 600.0) * 1.5 + pow(sun, 12.0) * 0.12);
            finalColor = vec4(color, 1.0);
        }
        """;
}
