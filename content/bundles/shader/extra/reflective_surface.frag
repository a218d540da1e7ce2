#version 330
in vec2 vUV;
in vec4 vScreen;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionTex;
uniform float _ReflectionStrength;

out vec4 fragColor;

void main()
{
    vec2 uv = vScreen.xy / vScreen.w * 0.5 + 0.5;
    vec4 albedo = _Color * texture(_MainTex, vUV);
    vec3 reflection = texture(_ReflectionTex, uv).rgb;
    fragColor = vec4(mix(albedo.rgb, reflection, clamp(_ReflectionStrength, 0.0, 1.0)), albedo.a);
}
