#version 330
// Only the position: the depth comes from where the fragment lands.
layout(location = 0) in vec3 inPosition;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;

void main()
{
#ifdef INSTANCING
    vec4 world = _InstanceMatrix * vec4(inPosition, 1.0);
#else
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
#endif
    gl_Position = _MatrixVP * world;
}
