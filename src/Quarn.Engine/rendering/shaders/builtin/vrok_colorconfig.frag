#version 330
in vec2 vUV;

uniform sampler2D _MainTex;
uniform float _Brightness;
uniform float _Saturation;
uniform float _Contrast;
uniform float _LineNear;

out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUV);
    vec3 rgb = c.rgb * _Brightness;
    float grey = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
    rgb = mix(vec3(grey), rgb, _Saturation);
    rgb = (rgb - 0.5) * _Contrast + 0.5;
    if (_LineNear > 0.5) rgb = pow(max(rgb, vec3(0.0)), vec3(2.2));
    fragColor = vec4(rgb, c.a);
}
