#version 330
// _MainTex as it is.
in vec2 vUV;

uniform sampler2D _MainTex;

out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, vUV);
}
