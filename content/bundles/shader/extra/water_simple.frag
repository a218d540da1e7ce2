#version 330
// The medium level: the water's colour with a specular highlight, no reflection.
in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vScreen;
in float vEyeDepth;

uniform vec4 _BaseColor;
uniform vec4 _SpecularColor;
uniform float _Shininess;
uniform float _EdgeFade;
uniform vec4 _WorldLightDir;
uniform vec4 _CameraPos;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;

out vec4 fragColor;

void main()
{
    vec3 n = normalize(vNormal);
    vec3 v = normalize(_CameraPos.xyz - vWorldPos);
    vec3 colour = _BaseColor.rgb;
    vec3 l = -_WorldLightDir.xyz;
    if (dot(l, l) > 1e-8)
    {
        vec3 h = normalize(normalize(l) + v);
        colour += _SpecularColor.rgb * pow(max(dot(n, h), 0.0), max(_Shininess, 1.0));
    }
    float alpha = _BaseColor.a;
#ifdef WATER_EDGEBLEND_ON
    vec2 uv = vScreen.xy / vScreen.w * 0.5 + 0.5;
    float sceneDepth = 1.0 / (_ZBufferParams.z * texture(_CameraDepthTexture, uv).r + _ZBufferParams.w);
    alpha *= clamp((sceneDepth - vEyeDepth) * _EdgeFade, 0.0, 1.0);
#endif
    fragColor = vec4(colour, alpha);
}
