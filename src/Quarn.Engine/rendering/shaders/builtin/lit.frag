#version 330
// Albedo (_Color times _MainTex) lit by the ambient light of the scene and its brightest
// directional light, or by the lightmap where the drawer has one; a lightmap with a shadow mask holds
// the baked light only, and the directional light adds to it where the mask's red channel lets it
// through. Then the scene's fog and, with VROK_HEIGHT_FOG, an exponential height fog in the same fog
// colour.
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

void main()
{
    vec4 albedo = _Color * texture(_MainTex, vUV);
    vec3 n = normalize(vNormal);
    vec3 lighting;
    if (_LightmapOn > 0.5)
    {
        lighting = texture(_LightmapTex, vLightmapUV).rgb;
        if (_ShadowMaskOn > 0.5)
            lighting += _LightColor.rgb * max(dot(n, _LightDir.xyz), 0.0) * texture(_ShadowMaskTex, vLightmapUV).r;
    }
    else
        lighting = Ambient(n) + _LightColor.rgb * max(dot(n, _LightDir.xyz), 0.0);
    vec3 color = albedo.rgb * lighting;

    float d = distance(vWorldPos, _CameraPos.xyz);
    color = mix(_FogColor.rgb, color, FogKeep(d));
#ifdef VROK_HEIGHT_FOG
    color = mix(color, _FogColor.rgb, HeightFogAmount(vWorldPos));
#endif
    fragColor = vec4(color, albedo.a);
}
