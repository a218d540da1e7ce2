#version 330
// _Color times _MainTex, alpha included.
in vec2 vUV;

uniform vec4 _Color;
uniform sampler2D _MainTex;

out vec4 fragColor;

void main()
{
    fragColor = _Color * texture(_MainTex, vUV);
}
