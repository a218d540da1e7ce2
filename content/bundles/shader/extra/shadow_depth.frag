#version 330
// The fragment's depth, 0 at the near plane and 1 at the far one: what the bias matrix gives a role
// shader for the same point, so the two compare directly.
out vec4 fragColor;

void main()
{
    fragColor = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
