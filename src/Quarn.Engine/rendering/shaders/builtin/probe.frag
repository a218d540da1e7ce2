#version 330
// Makes shader state visible as a colour: with PROBE_KEYWORD on, _ProbeOn; otherwise the global
// _ProbeColor when it has been given (alpha above zero), else _ProbeOff.
uniform vec4 _ProbeColor;
uniform vec4 _ProbeOn;
uniform vec4 _ProbeOff;

out vec4 fragColor;

void main()
{
#ifdef PROBE_KEYWORD
    fragColor = _ProbeOn;
#else
    fragColor = _ProbeColor.a > 0.0 ? _ProbeColor : _ProbeOff;
#endif
}
