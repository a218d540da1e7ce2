#version 330
// UI vertices are in world space already; the camera's view-projection places them.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
layout(location = 3) in vec4 inColor;

uniform mat4 _MatrixVP;

out vec2 vUV;
out vec4 vColor;

void main()
{
    vUV = inUV;
    vColor = inColor;
    gl_Position = _MatrixVP * vec4(inPosition, 1.0);
}
