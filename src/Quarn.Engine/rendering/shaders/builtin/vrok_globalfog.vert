#version 330
// One quad over the target (0..1 each way through the orthographic matrices). Its screen corner
// picks the corner's ray: the rows of _FrustumCornersRay are the rays of the bottom-left,
// bottom-right, top-right and top-left corners, each reaching the far plane.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform mat4 _FrustumCornersRay;

out vec2 vUV;
out vec3 vRay;

void main()
{
    vUV = inUV;
    // The matrix's rows arrive as GLSL columns.
    int corner = inUV.y < 0.5 ? (inUV.x < 0.5 ? 0 : 1) : (inUV.x < 0.5 ? 3 : 2);
    vRay = _FrustumCornersRay[corner].xyz;
    gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0);
}
