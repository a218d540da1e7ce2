#version 330
// Albedo (_Color times _MainTex) lit by the ambient light of the scene and its brightest
// directional light, or by the lightmap where the drawer has one; a lightmap with a shadow mask holds
// the baked light only, and the directional light adds to it where the mask's red channel lets it
// through. With GLOBAL_WEATHER the camera's weather changes the surface first (rain: wet, ripple
// bumps and a gloss highlight; snow: snow on what faces up). A material with a _Reflectivity above 0
// takes that much of the planar reflection where one is published. Where the roles' shadow depth map
// is published, what lies behind a nearer surface in it loses the directional light. Then the scene's
// fog and, with VROK_HEIGHT_FOG, an exponential height fog in the same fog colour.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in vec2 vLightmapUV;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _CameraPos;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform float _AmbientMode;
uniform vec4 _AmbientSky, _AmbientEquator, _AmbientGround;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform float _LightmapOn;
uniform sampler2D _LightmapTex;
uniform float _ShadowMaskOn;
uniform sampler2D _ShadowMaskTex;
#ifdef VROK_HEIGHT_FOG
uniform vec4 _HeightFogParam;
#endif
#ifdef GLOBAL_WEATHER
// 0 rain, 1 snow.
uniform int _WeatherType;
// Rain: x ripple tiles per world unit (1 when 0), w highlight strength. Snow: x the noise level below
// which there is no snow (1 - amount), y noise tiles per world unit (1 when 0), z the amount.
uniform vec4 _WeatherParams;
// Rain: x how much a wet surface darkens, z wetness (0 dry .. 1 soaked), w gloss.
uniform vec4 _WeatherParams2;
uniform vec4 _SnowColor;
// Rain: the ripple bump (slopes along world x and z in red and green, 0.5 flat); snow: the noise.
uniform sampler2D _WeatherTex;
#endif
uniform float _Reflectivity;
// The planar reflection: its picture and the matrix that takes a world position into it. The matrix
// is the mirrored camera's projection after its transform's world-to-local, without the flip to GL's
// backward-looking view, so w is negative in front and x / w, y / w come out mirrored through the
// centre. All zeros (never published) means there is no reflection.
uniform sampler2D _VrokReflectionTex;
uniform mat4 _VrokReflectionMatrix;
uniform int _SimpleReflection;
// The roles' shadow depth map: the nearest depth (0 near .. 1 far, cleared to 1) seen from the light's
// camera, the matrix into that camera's clip space and the one from clip space to 0..1. All zeros
// (never published) means there are no role shadows.
uniform sampler2D ShadowDepthTexture;
uniform mat4 ShadowProjectionMatrix;
uniform mat4 ShadowCorrectMatrix;

out vec4 fragColor;

// 3: one flat colour; 1: sky above, ground below, the equator colour toward the horizon;
// 0: a blend from ground (facing down) to sky (facing up).
vec3 Ambient(vec3 n)
{
    if (_AmbientMode > 2.5) return _AmbientSky.rgb;
    if (_AmbientMode > 0.5)
    {
        vec3 pole = n.y >= 0.0 ? _AmbientSky.rgb : _AmbientGround.rgb;
        return mix(_AmbientEquator.rgb, pole, abs(n.y));
    }
    return mix(_AmbientGround.rgb, _AmbientSky.rgb, n.y * 0.5 + 0.5);
}

// How much of the lit colour stays (1: no fog), as fixed-function fog: x mode (0 off, 1 linear,
// 2 exp, 3 exp squared), y density, z start, w end.
float FogKeep(float d)
{
    float f = 1.0;
    if (_FogParams.x > 2.5) { float e = _FogParams.y * d; f = exp(-e * e); }
    else if (_FogParams.x > 1.5) f = exp(-_FogParams.y * d);
    else if (_FogParams.x > 0.5) f = (_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-5);
    return clamp(f, 0.0, 1.0);
}

#ifdef VROK_HEIGHT_FOG
// Fog density falls off exponentially with height above the base height (x density, y falloff,
// z base height, w start distance); the amount is the density integrated along the view ray from
// the start distance to the fragment.
float HeightFogAmount(vec3 worldPos)
{
    vec3 ray = worldPos - _CameraPos.xyz;
    float dist = length(ray);
    float along = dist - _HeightFogParam.w;
    if (along <= 0.0) return 0.0;
    float falloff = max(_HeightFogParam.y, 1e-4);
    vec3 start = _CameraPos.xyz + ray * (_HeightFogParam.w / max(dist, 1e-5));
    float density = _HeightFogParam.x * exp(min(-falloff * (start.y - _HeightFogParam.z), 80.0));
    float k = falloff * (worldPos.y - start.y);
    // The mean of exp(-k t) over t in 0..1; near k = 0 its series avoids 0/0.
    float mean = abs(k) > 1e-3 ? (1.0 - exp(-k)) / k : 1.0 - 0.5 * k;
    return clamp(1.0 - exp(-density * mean * along), 0.0, 1.0);
}
#endif

// 0 where something nearer to the light's camera hides the point, else 1. The map holds 8 bits, so a
// surface compared with its own stored depth is off by up to half a step: the margin keeps it lit.
float RoleShadow(vec3 worldPos)
{
    vec4 clip = ShadowProjectionMatrix * vec4(worldPos, 1.0);
    if (clip.w <= 1e-6) return 1.0;
    vec3 s = (ShadowCorrectMatrix * clip).xyz / clip.w;
    if (any(lessThan(s, vec3(0.0))) || any(greaterThan(s, vec3(1.0)))) return 1.0;
    return s.z > texture(ShadowDepthTexture, s.xy).r + 1.5 / 255.0 ? 0.0 : 1.0;
}

#ifdef GLOBAL_WEATHER
float Tiles(float t) { return t > 0.0 ? t : 1.0; }
#endif

void main()
{
    vec4 albedo = _Color * texture(_MainTex, vUV);
    vec3 n = normalize(vNormal);
#ifdef GLOBAL_WEATHER
    // How much the surface faces the sky: rain ripples and snow lie on what faces up.
    float up = clamp(n.y, 0.0, 1.0);
    float wet = 0.0, snow = 0.0;
    if (_WeatherType == 0)
    {
        wet = clamp(_WeatherParams2.z, 0.0, 1.0);
        vec2 slope = texture(_WeatherTex, vWorldPos.xz * Tiles(_WeatherParams.x)).rg * 2.0 - 1.0;
        n = normalize(n + vec3(slope.x, 0.0, slope.y) * up * wet);
        albedo.rgb *= 1.0 - _WeatherParams2.x * wet;
    }
    else
    {
        float noise = texture(_WeatherTex, vWorldPos.xz * Tiles(_WeatherParams.y)).r * up;
        snow = smoothstep(_WeatherParams.x - 0.1, _WeatherParams.x + 0.1, noise) * clamp(_WeatherParams.z * 2.0, 0.0, 1.0);
        albedo.rgb = mix(albedo.rgb, _SnowColor.rgb, snow);
    }
#endif
    vec3 direct = _LightColor.rgb * max(dot(n, _LightDir.xyz), 0.0) * RoleShadow(vWorldPos);
    vec3 lighting;
    if (_LightmapOn > 0.5)
    {
        lighting = texture(_LightmapTex, vLightmapUV).rgb;
        if (_ShadowMaskOn > 0.5)
            lighting += direct * texture(_ShadowMaskTex, vLightmapUV).r;
    }
    else
        lighting = Ambient(n) + direct;
    vec3 color = albedo.rgb * lighting;
#ifdef GLOBAL_WEATHER
    if (_WeatherType == 0 && wet > 0.0)
    {
        vec3 toEye = normalize(_CameraPos.xyz - vWorldPos);
        vec3 halfway = normalize(toEye + _LightDir.xyz);
        float power = exp2(clamp(_WeatherParams2.w, 0.0, 1.0) * 10.0) + 1.0;
        color += _LightColor.rgb * pow(max(dot(n, halfway), 0.0), power) * _WeatherParams.w * wet * up;
    }
#endif
    if (_Reflectivity > 0.0 && _SimpleReflection == 0)
    {
        vec4 clip = _VrokReflectionMatrix * vec4(vWorldPos, 1.0);
        // Dividing by |w| undoes the mirror of a perspective projection (w < 0) and leaves an
        // orthographic one (w = 1) as it is.
        if (abs(clip.w) > 1e-6)
            color = mix(color, texture(_VrokReflectionTex, 0.5 + 0.5 * clip.xy / abs(clip.w)).rgb, clamp(_Reflectivity, 0.0, 1.0));
    }

    float d = distance(vWorldPos, _CameraPos.xyz);
    color = mix(_FogColor.rgb, color, FogKeep(d));
#ifdef VROK_HEIGHT_FOG
    color = mix(color, _FogColor.rgb, HeightFogAmount(vWorldPos));
#endif
    fragColor = vec4(color, albedo.a);
}
