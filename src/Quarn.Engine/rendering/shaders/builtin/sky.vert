#version 330
// A sky mesh around the origin (a cube or a sphere of any size) moved along with the camera and
// pushed to the far plane, so it stays behind everything and never ends at the near plane. The
// direction from the camera to each vertex is what the fragment half colours.
layout(location = 0) in vec3 inPosition;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _CameraPos;

out vec3 vDirection;

void main()
{
    vec3 direction = mat3(_ObjectToWorld) * inPosition;
    vDirection = direction;
    vec4 clip = _MatrixVP * vec4(_CameraPos.xyz + direction, 1.0);
    // Just inside the far plane, so rounding never clips it away.
    gl_Position = vec4(clip.xy, clip.w * 0.999999, clip.w);
}
