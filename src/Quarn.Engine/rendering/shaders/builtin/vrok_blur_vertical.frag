#version 330
// A five-tap binomial blur along one axis, the taps _BloomParams.x texels apart.
in vec2 vUV;

uniform sampler2D _MainTex;
uniform vec4 _BloomParams;

out vec4 fragColor;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec2 step = vec2(0.0, texel.y) * _BloomParams.x;
    fragColor = texture(_MainTex, vUV) * 0.375
              + (texture(_MainTex, vUV - step) + texture(_MainTex, vUV + step)) * 0.25
              + (texture(_MainTex, vUV - 2.0 * step) + texture(_MainTex, vUV + 2.0 * step)) * 0.0625;
}
