#version 330
// Characters: albedo (_Color times _MainTex) lit by the scene's directional light and an ambient
// term. With _ROLE_SH_AND_LIGHT the ambient is the nine-coefficient spherical-harmonics field of the
// seven _ROLE_SH* vectors (the usual engine layout) times _RoleColor, else the scene's ambient light.
// _GlobalRoleParam: x scales the light (1 + x), y is added to the ambient. Quality: HEIGHT_LEVEL
// adds light and ambient, MID_LEVEL the ambient only, LOW_LEVEL shows the albedo alone.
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
uniform vec4 _GlobalRoleParam;
uniform vec4 _RoleColor;
uniform vec4 _ROLE_SHAr, _ROLE_SHAg, _ROLE_SHAb;
uniform vec4 _ROLE_SHBr, _ROLE_SHBg, _ROLE_SHBb;
uniform vec4 _ROLE_SHC;

out vec4 fragColor;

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

// Bands 0 and 1, then the four quadratic terms, then the fifth (x squared minus y squared).
vec3 RoleSH(vec3 n)
{
    vec4 n1 = vec4(n, 1.0);
    vec3 x1 = vec3(dot(_ROLE_SHAr, n1), dot(_ROLE_SHAg, n1), dot(_ROLE_SHAb, n1));
    vec4 b = n.xyzz * n.yzzx;
    vec3 x2 = vec3(dot(_ROLE_SHBr, b), dot(_ROLE_SHBg, b), dot(_ROLE_SHBb, b));
    vec3 x3 = _ROLE_SHC.rgb * (n.x * n.x - n.y * n.y);
    return max(x1 + x2 + x3, vec3(0.0));
}

float FogKeep(float d)
{
    float f = 1.0;
    if (_FogParams.x > 2.5) { float e = _FogParams.y * d; f = exp(-e * e); }
    else if (_FogParams.x > 1.5) f = exp(-_FogParams.y * d);
    else if (_FogParams.x > 0.5) f = (_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-5);
    return clamp(f, 0.0, 1.0);
}

void main()
{
    vec4 albedo = _Color * texture(_MainTex, vUV);
    vec3 n = normalize(vNormal);
#ifdef _ROLE_SH_AND_LIGHT
    vec3 ambient = RoleSH(n) * _RoleColor.rgb;
#else
    vec3 ambient = Ambient(n);
#endif
    ambient += vec3(_GlobalRoleParam.y);
    vec3 light = _LightColor.rgb * max(dot(n, _LightDir.xyz), 0.0) * (1.0 + _GlobalRoleParam.x);
    // No quality keyword at all draws as the highest.
#if defined(HEIGHT_LEVEL) || !(defined(MID_LEVEL) || defined(LOW_LEVEL))
    vec3 color = albedo.rgb * (ambient + light);
#elif defined(MID_LEVEL)
    vec3 color = albedo.rgb * ambient;
#else
    vec3 color = albedo.rgb;
#endif
    color = mix(_FogColor.rgb, color, FogKeep(distance(vWorldPos, _CameraPos.xyz)));
    fragColor = vec4(color, albedo.a);
}
