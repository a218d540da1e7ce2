#version 330
// The source and the blurred bright copy, each with its weight.
in vec2 vUV;

uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform vec4 _BloomParams;

out vec4 fragColor;

void main()
{
    vec4 source = texture(_MainTex, vUV);
    vec3 colour = source.rgb * _BloomParams.w + texture(_BlurTex, vUV).rgb * _BloomParams.y;
    fragColor = vec4(colour, source.a);
}
