#version 330
// The brush's border is softened over the same width in the sky whatever the stamp's size:
// _Scale (the stamp's scale, w 1) narrows the fade in texture space as the stamp grows.
in vec2 vUV;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Scale;

out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUV) * _Color;
    vec2 width = 0.01 / max(abs(_Scale.xy), vec2(0.001));
    vec2 edge = min(vUV, 1.0 - vUV);
    vec2 fade = clamp(edge / width, 0.0, 1.0);
    fragColor = vec4(c.rgb, c.a * fade.x * fade.y * _Scale.w);
}
