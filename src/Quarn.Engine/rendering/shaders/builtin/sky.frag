#version 330
// A gradient from _SkyBottom through _SkyHorizon to _SkyTop by the height of the view direction,
// or with SKY_CUBE the cube texture _SkyCube in that direction. Where a sun flare publishes the sun
// ("_SunDirect": xyz toward the sun, w the cosine of its radius) a white glow is added round it,
// strongest at its centre and gone at the radius.
in vec3 vDirection;

uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
uniform vec4 _SkyBottom;
#ifdef SKY_CUBE
uniform samplerCube _SkyCube;
#endif
uniform vec4 _SunDirect;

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
    // Never published it is all zeros: no sun.
    if (dot(_SunDirect.xyz, _SunDirect.xyz) > 0.25 && _SunDirect.w < 1.0)
    {
        float toSun = dot(d, normalize(_SunDirect.xyz));
        fragColor.rgb = min(fragColor.rgb + vec3(smoothstep(_SunDirect.w, 1.0, toSun)), vec3(1.0));
    }
}
