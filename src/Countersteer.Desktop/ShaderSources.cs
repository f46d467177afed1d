using Countersteer.Engine.Rendering;

namespace Countersteer.Desktop;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>A lit shader stage with the version line and the variant's defines on top.</summary>
    public static string Variant(string stage, bool shadows, TextureMapping? texture, bool billboard, bool depthCompare)
    {
        var header = "#version 330\n";
        if (billboard) header += "#define BILLBOARD\n";
        else
        {
            if (shadows) header += "#define SHADOWS\n";
            if (shadows && depthCompare) header += "#define DEPTH_COMPARE\n";
            if (texture == TextureMapping.MeshCoordinates) header += "#define TEX_MESH\n";
            if (texture == TextureMapping.WorldTopDown) header += "#define TEX_WORLD\n";
        }
        return header + stage;
    }

    /// <summary>
    /// The lit shader's vertex stage, compiled in variants: the software rasteriser runs both sides
    /// of every branch, so features a draw does not use are left out by defines instead
    /// (SHADOWS, TEX_MESH, TEX_WORLD, BILLBOARD; DEPTH_COMPARE where the shadow map compares
    /// depths itself); <see cref="Variant"/> puts the header on.
    /// </summary>
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 _LightViewProj;
        uniform float _ShadowNormalOffset;
        uniform vec3 _CamRight;
        uniform vec3 _CamUp;
        uniform vec3 _CameraPos;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 texCoord;
        out vec4 tint;
        out vec4 lightPos;
        #ifdef BILLBOARD
        out vec2 lumpPhase;
        #endif
        void main()
        {
            vec3 local = vertexPosition;
            texCoord = vertexTexCoord;
            tint = vertexColor;
        #ifdef BILLBOARD
            {
                // A camera-facing quad: the coordinate is its corner, the normal's x its half size, and the
                // position its centre moved by the corner in X and Y. Such meshes sit under an unrotated,
                // unscaled object, so the camera's axes apply as they are.
                vec3 middle = vertexPosition - vec3(vertexTexCoord * vertexNormal.x, 0.0);
                local = middle + (_CamRight * vertexTexCoord.x + _CamUp * vertexTexCoord.y) * vertexNormal.x;
                vec3 centre = (matModel * vec4(middle, 1.0)).xyz;
                worldPos = (matModel * vec4(local, 1.0)).xyz;
                worldNormal = normalize(_CameraPos - centre);
                lightPos = vec4(0.0, 0.0, 0.0, 1.0);
                // The turn of the puff's lumps (its own number in the colour's red), once per corner
                // instead of once per pixel.
                float phase = vertexColor.r * 40.0;
                lumpPhase = vec2(cos(phase), sin(phase));
                gl_Position = mvp * vec4(local, 1.0);
            }
        #else
            vec4 w = matModel * vec4(local, 1.0);
            worldPos = w.xyz;
            worldNormal = normalize(mat3(matNormal) * vertexNormal);
        #ifdef SHADOWS
            // Looking the shadow up a little off the surface keeps grazing faces free of self-shadow stripes.
            lightPos = _LightViewProj * vec4(w.xyz + worldNormal * _ShadowNormalOffset, 1.0);
        #else
            lightPos = vec4(0.0, 0.0, 0.0, 1.0);
        #endif
            gl_Position = mvp * vec4(local, 1.0);
        #endif
        }
        """;

    /// <summary>The lit shader's fragment stage, in the same variants as <see cref="LitVertex"/>.</summary>
    public const string LitFragment = """
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 texCoord;
        in vec4 tint;
        in vec4 lightPos;
        #ifdef BILLBOARD
        in vec2 lumpPhase;
        #endif
        uniform vec4 _Color;
        uniform float _Smoothness;
        uniform float _Shininess;
        uniform float _SpecularScale;
        uniform vec3 _Emission;
        uniform int _Unlit;
        uniform int _UseVertexColor;
        uniform vec2 _TexScale;
        uniform sampler2D texture0;
        uniform vec3 _SunDir;
        uniform vec3 _SunColor;
        uniform vec3 _Ambient;
        uniform vec3 _SkyColor;
        uniform vec3 _CameraPos;
        uniform vec3 _FogColor;
        uniform vec2 _FogRange;
        uniform float _ShadowStrength;
        uniform float _ShadowTexel;
        uniform float _ShadowBias;
        #ifdef DEPTH_COMPARE
        uniform sampler2DShadow _ShadowMap;
        #else
        uniform sampler2D _ShadowMap;
        #endif
        out vec4 finalColor;

        // One shadow-map tap filtered between its four nearest texels, so the edge is a ramp, not a step.
        float litAt(vec2 uv, float depth)
        {
        #ifdef DEPTH_COMPARE
            return texture(_ShadowMap, vec3(uv, depth));
        #else
            vec2 t = uv / _ShadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * _ShadowTexel;
            float a = step(depth, texture(_ShadowMap, base).r);
            float b = step(depth, texture(_ShadowMap, base + vec2(_ShadowTexel, 0.0)).r);
            float c = step(depth, texture(_ShadowMap, base + vec2(0.0, _ShadowTexel)).r);
            float d = step(depth, texture(_ShadowMap, base + vec2(_ShadowTexel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
        }

        float sunVisibility(vec3 n, vec3 l)
        {
        #ifndef SHADOWS
            return 1.0;
        #else
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Slope-scaled bias keeps lit faces free of acne without detaching shadows from their casters.
            float depth = p.z - _ShadowBias * (1.5 + 3.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            // One tap filtered between four texels: the edge becomes a ramp a texel wide instead of a staircase.
            return litAt(p.xy, depth);
        #endif
        }

        vec3 fogged(vec3 color)
        {
            float distance = length(_CameraPos - worldPos);
            float fog = clamp((distance - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0);
            return mix(color, _FogColor, fog * (2.0 - fog));
        }

        void main()
        {
            vec4 base = _Color;
            if (_UseVertexColor != 0) base *= tint;
        #ifdef BILLBOARD
            {
                // A soft round puff, lumpy at its rim; lit flat by the sky and a little by the sun.
                float r = length(texCoord);
                if (r >= 1.0) discard;
                // Five lumps round the rim, sin(5 angle + turn), from the direction's sine and cosine by
                // their fifth-multiple formulas: an arc tangent and a sine per pixel cost a software
                // rasteriser far more. The vertex colour's alpha is the fade.
                vec2 d = texCoord / max(r, 1e-4);
                vec2 d2 = d * d;
                vec2 fifth = d * (16.0 * d2 * d2 - 20.0 * d2 + 5.0); // (cos 5a, sin 5a)
                float lumps = 0.1 * (fifth.y * lumpPhase.x + fifth.x * lumpPhase.y);
                float alpha = _Color.a * tint.a * (1.0 - smoothstep(0.2 + lumps, 1.0, r));
                if (alpha < 0.004) discard;
                vec3 c = _Unlit != 0 ? _Color.rgb : _Color.rgb * (_Ambient * 1.2 + _SunColor * 0.6);
                finalColor = vec4(fogged(c + _Emission), alpha);
            }
        #else
        #if defined(TEX_MESH)
            base.rgb *= texture(texture0, texCoord * _TexScale).rgb * 2.0;
        #elif defined(TEX_WORLD)
            {
                // The same picture again at a much larger scale breaks up its repeats.
                // Walls take the picture from the side they face, so it does not smear down them.
                vec3 an = abs(worldNormal);
                vec2 uv = (an.y > 0.7 ? worldPos.xz : an.x > an.z ? worldPos.zy : worldPos.xy) * _TexScale;
                vec3 near = texture(texture0, uv).rgb * 2.0;
                vec3 far = texture(texture0, uv * 0.137 + 0.31).rgb * 2.0;
                base.rgb *= near * mix(vec3(1.0), far, 0.6);
            }
        #endif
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
                    // Glossy paint mirrors the sky above and the haze on its sides, most at grazing angles.
                    vec3 r = reflect(-v, n);
                    vec3 mirrored = mix(_FogColor, _SkyColor, clamp(r.y * 2.0, 0.0, 1.0));
                    lit += _SunColor * shine + mirrored * (f * f * _Smoothness * 0.45 + _Smoothness * _Smoothness * 0.05);
                }
                color = lit;
            }
            color += _Emission;
            finalColor = vec4(fogged(color), base.a);
        #endif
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

    /// <summary>
    /// The sky's dome: each vertex is a direction from the eye, and the sky's colour is worked out
    /// there, once per vertex instead of once per pixel; the rings lie close together near the horizon,
    /// where the haze changes fast. The dome sits on the far plane (depth 1), so with the depth test on
    /// it fills only the pixels no surface has covered. The sun's disc and halo are too sharp for the
    /// rings and are drawn over it on a small cap of their own (<see cref="SunFragment"/>).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 _Zenith;
        uniform vec3 _Horizon;
        uniform vec3 _Haze;
        uniform vec3 _SunDir;
        uniform vec3 _SunColor;
        out vec3 skyColor;
        out vec3 direction;
        void main()
        {
            // The offset from the eye, not yet of unit length: a pixel's share of it points exactly its way.
            direction = mat3(matModel) * vertexPosition;
            vec3 d = normalize(direction);
            float up = d.y;
            float sun = max(dot(d, -_SunDir), 0.0);
            vec3 sky = mix(_Horizon, _Zenith, pow(clamp(up, 0.0, 1.0), 0.55));
            // A haze band that thickens into the fog colour at the horizon, warmer towards the sun,
            // so far ground fading into fog meets the sky without a seam.
            float haze = exp(-max(up, 0.0) * 14.0);
            float sun2 = sun * sun;
            float sun4 = sun2 * sun2;
            vec3 hazeColor = _Haze + _SunColor * (sun2 * sun4) * 0.12;
            vec3 color = up >= 0.0 ? mix(sky, hazeColor, haze * 0.85) : _Haze;
            // The wide glow round the sun; the disc and its halo come with the sun's cap.
            skyColor = color + _SunColor * (sun4 * sun4 * 0.1);
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        in vec3 direction;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;

    /// <summary>The sun's disc and halo, added over the sky on the cap round the sun's direction.</summary>
    public const string SunFragment = """
        #version 330
        in vec3 skyColor;
        in vec3 direction;
        uniform vec3 _SunDir;
        uniform vec3 _SunColor;
        out vec4 finalColor;
        void main()
        {
            float sun = max(dot(normalize(direction), -_SunDir), 0.0);
            // Powers through one shared logarithm: each pow is a log and an exp on a software rasteriser.
            float logSun = log2(max(sun, 1e-6));
            finalColor = vec4(_SunColor * (exp2(logSun * 900.0) * 2.0 + exp2(logSun * 90.0) * 0.25), 1.0);
        }
        """;

    /// <summary>A smaller picture stretched over the window, opaque.</summary>
    public const string StretchFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing over the finished picture: where the brightness steps sharply, the pixel takes
    /// in some of its neighbours across the step, in proportion to the contrast. Five taps only, as a
    /// software rasteriser pays for every one over the whole screen.
    /// </summary>
    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 n = textureOffset(texture0, fragTexCoord, ivec2(0, 1)).rgb;
            vec3 s = textureOffset(texture0, fragTexCoord, ivec2(0, -1)).rgb;
            vec3 e = textureOffset(texture0, fragTexCoord, ivec2(1, 0)).rgb;
            vec3 w = textureOffset(texture0, fragTexCoord, ivec2(-1, 0)).rgb;
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float lm = dot(m, toLuma);
            vec4 l = vec4(dot(n, toLuma), dot(s, toLuma), dot(e, toLuma), dot(w, toLuma));
            vec4 contrast = abs(l - lm);
            float across = contrast.x + contrast.y;
            float along = contrast.z + contrast.w;
            // A step up or down blends with the pixels above and below; a step sideways with those beside.
            vec3 blend = across > along ? (n + s) * 0.5 : (e + w) * 0.5;
            float amount = clamp((max(across, along) - 0.08) * 2.0, 0.0, 0.5);
            finalColor = vec4(mix(m, blend, amount), 1.0);
        }
        """;
}
