#version 330
// One step of a damped wave on a wrapping height field. Each texel holds the height now (red) and the
// height one step before (green), each stored as 128/255 plus height x 127/255, so that a still
// surface is exactly representable in 8 bits and a height runs from -1 to 1. The next height is half
// the sum of the four neighbours less the height before, damped; a disturbance spreads by one texel a
// step, so a drop becomes a widening ring. A drop (_HitParams: picture position xy, radius z,
// height w; w = 0 when this step has none) sets the height inside its radius, at least the texel it
// falls on, measured across the wrap. Blue is 1 in every texel a step wrote: a texel of a target
// never drawn into (blue 0) counts as still water, whatever its other channels hold.
in vec2 vUV;

uniform sampler2D _MainTex;
uniform sampler2D _HeightPrev;
uniform vec4 _HitParams;
uniform float _Damping;

out vec4 fragColor;

float Decode(float stored) { return (stored * 255.0 - 128.0) / 127.0; }
vec2 HeightsOf(vec4 stored) { return stored.b > 0.5 ? vec2(Decode(stored.r), Decode(stored.g)) : vec2(0.0); }
float Encode(float h) { return (clamp(h, -1.0, 1.0) * 127.0 + 128.0) / 255.0; }

// Heights are read at texel centres, so the filter never mixes two texels.
float HeightAt(ivec2 texel, ivec2 size)
{
    return HeightsOf(texelFetch(_HeightPrev, (texel + size) % size, 0)).x;
}

void main()
{
    ivec2 size = textureSize(_HeightPrev, 0);
    ivec2 texel = ivec2(vUV * vec2(size));
    vec2 here = HeightsOf(texelFetch(_HeightPrev, texel, 0));
    float now = here.x, before = here.y;
    float around = HeightAt(texel + ivec2(1, 0), size) + HeightAt(texel - ivec2(1, 0), size)
                 + HeightAt(texel + ivec2(0, 1), size) + HeightAt(texel - ivec2(0, 1), size);
    float next = (around * 0.5 - before) * _Damping;

    if (_HitParams.w != 0.0)
    {
        vec2 centre = (vec2(texel) + 0.5) / vec2(size);
        vec2 d = centre - _HitParams.xy;
        d -= floor(d + 0.5);
        float radius = max(_HitParams.z, 0.75 / float(size.x));
        if (length(d) <= radius) next = _HitParams.w;
    }
    fragColor = vec4(Encode(next), Encode(now), 1.0, 1.0);
}
