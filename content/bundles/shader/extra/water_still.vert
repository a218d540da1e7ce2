#version 330
// The water's vertices where they are (the levels below the highest do not move them).
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixVP;

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vScreen;
out float vEyeDepth;

void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    vWorldPos = world.xyz;
    vNormal = inNormal * mat3(_WorldToObject);
    vEyeDepth = -(_MatrixV * world).z;
    gl_Position = _MatrixVP * world;
    vScreen = gl_Position;
}
