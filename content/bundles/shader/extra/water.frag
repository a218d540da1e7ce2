#version 330
// The reflective levels. The mirrored camera shares the drawing camera's projection in x and y, so
// the reflection is read at the fragment's own screen position.
in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vScreen;
in float vEyeDepth;

uniform vec4 _BaseColor;
uniform sampler2D _ReflectionTex;
uniform float _ReflectionStrength;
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
    vec2 uv = vScreen.xy / vScreen.w * 0.5 + 0.5;
    vec3 n = normalize(vNormal);
    vec3 v = normalize(_CameraPos.xyz - vWorldPos);
    vec3 colour = _BaseColor.rgb;
#ifdef WATER_REFLECTIVE
    // More mirror at grazing angles.
    float fresnel = mix(0.25, 1.0, pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0));
    colour = mix(colour, texture(_ReflectionTex, uv).rgb, clamp(_ReflectionStrength * fresnel, 0.0, 1.0));
#endif
    // The light's direction is its forward axis: the light comes from the opposite side.
    vec3 l = -_WorldLightDir.xyz;
    if (dot(l, l) > 1e-8)
    {
        vec3 h = normalize(normalize(l) + v);
        colour += _SpecularColor.rgb * pow(max(dot(n, h), 0.0), max(_Shininess, 1.0));
    }
    float alpha = _BaseColor.a;
#ifdef WATER_EDGEBLEND_ON
    float sceneDepth = 1.0 / (_ZBufferParams.z * texture(_CameraDepthTexture, uv).r + _ZBufferParams.w);
    alpha *= clamp((sceneDepth - vEyeDepth) * _EdgeFade, 0.0, 1.0);
#endif
    fragColor = vec4(colour, alpha);
}
