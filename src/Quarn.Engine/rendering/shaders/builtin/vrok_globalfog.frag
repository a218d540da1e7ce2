#version 330
// _FogEffectParams: x the share of fog laid over the sky (pixels at the far plane), y the distance
// fog's density, z the distance where it starts, w the most fog a pixel takes.
// _HeightParams: x the fog's top, y the camera's height above it, z 1 when the camera is inside the
// fog, w half the density. _SwitchParams: x distance fog, y height fog, z radial distance (each on
// when positive). The fog over the sky is tinted by the baked sky (_VrokHdr, white when there is
// none) turned by _SkyRotation degrees.
in vec2 vUV;
in vec3 vRay;

uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform samplerCube _VrokHdr;
uniform vec4 _ZBufferParams;
uniform vec4 _ProjectionParams;
uniform vec4 _FogColor;
uniform float _SkyRotation;
uniform vec4 _CameraWS;
uniform vec4 _FogEffectParams;
uniform vec4 _HeightParams;
uniform vec4 _SwitchParams;

out vec4 fragColor;

// What a half-space of fog below the height x gathers along the ray from the camera to the pixel.
float HeightFog(vec3 wsDir, vec3 wsPos)
{
    float k = _HeightParams.z;
    float fDotP = wsPos.y - _HeightParams.x;
    float fDotC = _HeightParams.y;
    float c1 = k * (fDotP + fDotC);
    float c2 = (1.0 - 2.0 * k) * fDotP;
    float g = min(c2, 0.0);
    return -_HeightParams.w * length(wsDir) * (c1 - g * g / abs(wsDir.y + 1.0e-5));
}

void main()
{
    vec4 scene = texture(_MainTex, vUV);
    float raw = texture(_CameraDepthTexture, vUV).r;
    float depth01 = 1.0 / (_ZBufferParams.x * raw + _ZBufferParams.y);
    vec3 wsDir = depth01 * vRay;
    vec3 wsPos = _CameraWS.xyz + wsDir;

    float g = 0.0;
    if (_SwitchParams.x > 0.0)
    {
        float dist = _SwitchParams.z > 0.0 ? length(wsDir) : depth01 * _ProjectionParams.z;
        g += _FogEffectParams.y * max(dist - _FogEffectParams.z, 0.0);
    }
    if (_SwitchParams.y > 0.0) g += HeightFog(wsDir, wsPos);

    float amount = clamp(1.0 - exp(-max(g, 0.0)), 0.0, _FogEffectParams.w);
    vec3 colour = _FogColor.rgb;
    if (raw >= 0.99999)
    {
        float a = radians(_SkyRotation), s = sin(a), c = cos(a);
        vec3 d = normalize(vRay);
        colour *= texture(_VrokHdr, vec3(c * d.x + s * d.z, d.y, -s * d.x + c * d.z)).rgb;
        amount *= _FogEffectParams.x;
    }
    fragColor = vec4(mix(scene.rgb, colour, amount), scene.a);
}
