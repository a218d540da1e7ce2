#version 330
layout(location = 0) in vec3 inPosition;

uniform mat4 _ObjectToWorld;
uniform mat4 _CustomSkyVP;

out vec3 vDirection;

void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    vDirection = world.xyz;
    gl_Position = _CustomSkyVP * world;
}
