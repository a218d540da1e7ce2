#version 330
// The blade's colour (_Color times _MainTex) tinted by the baked ground colour under its root, lit by
// the ambient sky colour and the brightest directional light with an upward-leaning normal (grass is
// lit like the ground it covers), and darker toward the root.
in vec2 vUV;
in vec2 vBakedUV;
in vec3 vNormal;
in float vHeight;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _BakedGroundTexture;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientSky;

out vec4 fragColor;

void main()
{
    vec4 albedo = _Color * texture(_MainTex, vUV);
    vec3 ground = texture(_BakedGroundTexture, vBakedUV).rgb;
    vec3 n = normalize(vec3(0.0, 1.0, 0.0) + vNormal * 0.3);
    vec3 lighting = _AmbientSky.rgb + _LightColor.rgb * max(dot(n, _LightDir.xyz), 0.0);
    float rootShade = mix(0.6, 1.0, vHeight);
    fragColor = vec4(albedo.rgb * ground * lighting * rootShade, 1.0);
}
