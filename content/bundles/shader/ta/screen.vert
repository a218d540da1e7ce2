#version 330
// Quads whose positions are already clip-space corners (-1..1): a full-target copy or a rectangle
// drawn with the identity matrix over the whole screen.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;

out vec2 vUV;

void main()
{
    vUV = inUV;
    gl_Position = vec4(inPosition.xy, 0.0, 1.0);
}
