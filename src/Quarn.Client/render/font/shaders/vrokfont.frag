#version 330
// The glyph's texel, its alpha times the number's.
in vec2 vUV;
in float vAlpha;

uniform sampler2D _MainTex;

out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUV);
    c.a *= vAlpha;
    if (c.a <= 0.0) discard;
    fragColor = c;
}
