#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;

uniform mat4 _ElementO2W;
uniform mat4 _CustomSkyVP;

out vec2 vUV;

void main()
{
    vUV = inUV;
    gl_Position = _CustomSkyVP * (_ElementO2W * vec4(inPosition, 1.0));
}
