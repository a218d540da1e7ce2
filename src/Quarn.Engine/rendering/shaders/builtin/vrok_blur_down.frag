#version 330
// A quarter-size copy: four bilinear taps one source texel from the centre average the 4 x 4 block.
in vec2 vUV;

uniform sampler2D _MainTex;
uniform vec4 _BloomParams;

out vec4 fragColor;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, vUV + texel * vec2(-1.0, -1.0))
             + texture(_MainTex, vUV + texel * vec2(1.0, -1.0))
             + texture(_MainTex, vUV + texel * vec2(-1.0, 1.0))
             + texture(_MainTex, vUV + texel * vec2(1.0, 1.0));
    fragColor = sum * 0.25 * _BloomParams.z;
}
