#version 330
// A bump texture from a ripple height field (the red channel as the ripple step stores it): the
// slope across the picture's u and v by central differences, wrapping, as 0.5 + slope / 2 in red and
// green, and the normal's upright part in blue. A still surface gives (0.5, 0.5, 1), a flat bump; so
// does a height texture never drawn into (its blue, the step's written mark, is 0).
in vec2 vUV;

uniform sampler2D _MainTex;

out vec4 fragColor;

float HeightAt(ivec2 texel, ivec2 size)
{
    vec4 stored = texelFetch(_MainTex, (texel + size) % size, 0);
    return stored.b > 0.5 ? (stored.r * 255.0 - 128.0) / 127.0 : 0.0;
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 texel = ivec2(vUV * vec2(size));
    float du = (HeightAt(texel + ivec2(1, 0), size) - HeightAt(texel - ivec2(1, 0), size)) * 0.5;
    float dv = (HeightAt(texel + ivec2(0, 1), size) - HeightAt(texel - ivec2(0, 1), size)) * 0.5;
    vec3 n = normalize(vec3(-du, -dv, 1.0));
    fragColor = vec4(n.xy * 0.5 + 0.5, n.z, 1.0);
}
