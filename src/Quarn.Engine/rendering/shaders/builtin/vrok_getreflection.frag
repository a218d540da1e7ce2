#version 330
// Upward the middle colour turns into the top colour, downward into the bottom one; the source cube
// is turned by _Rotation degrees about the vertical axis.
in vec3 vDirection;

uniform samplerCube _CubeTex;
uniform vec4 _TopColor;
uniform vec4 _MidColor;
uniform vec4 _ButtomColor;
uniform float _Rotation;

out vec4 fragColor;

void main()
{
    vec3 d = normalize(vDirection);
    vec4 gradient = d.y >= 0.0 ? mix(_MidColor, _TopColor, d.y) : mix(_MidColor, _ButtomColor, -d.y);
    float a = radians(_Rotation), s = sin(a), c = cos(a);
    vec3 turned = vec3(c * d.x + s * d.z, d.y, -s * d.x + c * d.z);
    fragColor = gradient * texture(_CubeTex, turned);
}
