#version 330
// One glyph per instance. The quad (x in -0.5..0.5, y in 0..1) becomes a rectangle of _Data.zw pixels
// whose bottom-centre sits _Data.xy pixels from the projected point (lifted by half its height, so a
// glyph whose offset is its own height stands centred on the point), all times the number's scale.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
// (2 / width, 2 / height, width, height) of the camera in pixels.
uniform vec4 _Screen;
uniform vec4 _ST[1023];
uniform vec4 _Data[1023];
uniform vec4 _Data2[1023];

out vec2 vUV;
out float vAlpha;

void main()
{
#ifdef INSTANCING
    mat4 m = _InstanceMatrix;
    int id = gl_InstanceID;
#else
    mat4 m = _ObjectToWorld;
    int id = 0;
#endif
    vec4 st = _ST[id];
    vec4 d = _Data[id];
    vec4 d2 = _Data2[id];
    vec4 clip = _MatrixVP * (m * vec4(0.0, 0.0, 0.0, 1.0));
    vec2 pixels = vec2(d.x + inPosition.x * d.z, d.y + (inPosition.y + 0.5) * d.w) * d2.xy;
    if (clip.w <= 0.0)
    {
        // Behind the camera: nothing to show.
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
    }
    else
    {
        vec3 ndc = clip.xyz / clip.w;
        gl_Position = vec4(ndc.xy + pixels * _Screen.xy, ndc.z, 1.0);
    }
    vUV = st.zw + inUV * st.xy;
    vAlpha = d2.w;
}
