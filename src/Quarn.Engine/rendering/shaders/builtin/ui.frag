#version 330
// Texture times vertex colour times the material tint _Color. With _UseAlphaTex set, the red
// channel of _AlphaTex replaces the texture's alpha (pictures stored with a separate alpha plane).
// Grey (by luminance) with _UseGray set, with the _USEGRAY keyword, or always in UI/Gray (UI_GRAY).
// Fully transparent fragments are discarded, so a mask writes the stencil only where its picture is.
in vec2 vUV;
in vec4 vColor;

uniform sampler2D _MainTex;
uniform sampler2D _AlphaTex;
uniform float _UseAlphaTex;
uniform float _UseGray;
uniform vec4 _Color;

out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUV);
    if (_UseAlphaTex > 0.5) c.a = texture(_AlphaTex, vUV).r;
    c *= vColor * _Color;
#if defined(UI_GRAY) || defined(_USEGRAY)
    float gray = 1.0;
#else
    float gray = _UseGray;
#endif
    if (gray > 0.5) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
    if (c.a <= 0.002) discard;
    fragColor = c;
}
