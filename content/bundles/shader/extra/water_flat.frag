#version 330
// The lowest level: the water's colour alone.
in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vScreen;
in float vEyeDepth;

uniform vec4 _BaseColor;
uniform float _EdgeFade;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;

out vec4 fragColor;

void main()
{
    float alpha = _BaseColor.a;
#ifdef WATER_EDGEBLEND_ON
    vec2 uv = vScreen.xy / vScreen.w * 0.5 + 0.5;
    float sceneDepth = 1.0 / (_ZBufferParams.z * texture(_CameraDepthTexture, uv).r + _ZBufferParams.w);
    alpha *= clamp((sceneDepth - vEyeDepth) * _EdgeFade, 0.0, 1.0);
#endif
    fragColor = vec4(_BaseColor.rgb, alpha);
}
