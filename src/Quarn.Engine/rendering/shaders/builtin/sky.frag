#version 330
// A gradient from _SkyBottom through _SkyHorizon to _SkyTop by the height of the view direction,
// or with SKY_CUBE the cube texture _SkyCube in that direction.
in vec3 vDirection;

uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
uniform vec4 _SkyBottom;
#ifdef SKY_CUBE
uniform samplerCube _SkyCube;
#endif

out vec4 fragColor;

void main()
{
    vec3 d = normalize(vDirection);
#ifdef SKY_CUBE
    fragColor = vec4(texture(_SkyCube, d).rgb, 1.0);
#else
    vec3 c = d.y >= 0.0 ? mix(_SkyHorizon.rgb, _SkyTop.rgb, d.y) : mix(_SkyHorizon.rgb, _SkyBottom.rgb, -d.y);
    fragColor = vec4(c, 1.0);
#endif
}
