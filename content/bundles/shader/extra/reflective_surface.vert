#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;

out vec2 vUV;
out vec4 vScreen;

void main()
{
#ifdef INSTANCING
    vec4 world = _InstanceMatrix * vec4(inPosition, 1.0);
#else
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
#endif
    vUV = inUV;
    gl_Position = _MatrixVP * world;
    vScreen = gl_Position;
}
