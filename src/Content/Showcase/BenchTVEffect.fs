#version 330

// An old-television effect in the shape of the game's: every parameter of the effect material,
// the whole look computed, then faded in by _Progress (0: nothing shows, 1: black and opaque).
//! invisible-when _Progress <= 0
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _MainTex;
uniform float _Progress;
uniform float _ScanlineIntensity;
uniform float _DistortionAmount;
uniform float _NoiseIntensity;
uniform float _ChromaticAberration;
uniform float _ScanlineCount;
uniform float _VignetteIntensity;
uniform float _WaveAmount;
uniform float _WaveSpeed;
uniform float _StaticIntensity;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Saturation;

out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    // Fully open: nothing to show, and no blending work for the pixels below.
    if (_Progress <= 0.0)
    {
        discard;
    }

    vec2 uv = fragTexCoord;
    vec2 c = uv - 0.5;
    uv += c * dot(c, c) * _DistortionAmount;
    uv.x += sin(uv.y * 40.0 + _Progress * _WaveSpeed) * _WaveAmount * _Progress;
    vec3 col;
    col.r = texture(_MainTex, uv + vec2(_ChromaticAberration, 0.0)).r;
    col.g = texture(_MainTex, uv).g;
    col.b = texture(_MainTex, uv - vec2(_ChromaticAberration, 0.0)).b;
    col *= 1.0 - _ScanlineIntensity * (0.5 + 0.5 * sin(uv.y * _ScanlineCount * 3.14159));
    col = mix(col, vec3(hash(uv * 913.0 + _Progress)), _NoiseIntensity * 0.2 + _StaticIntensity * _Progress);
    float grey = dot(col, vec3(0.299, 0.587, 0.114));
    col = mix(vec3(grey), col, _Saturation);
    col = (col - 0.5) * _Contrast + 0.5;
    col *= _Brightness * (1.0 - _VignetteIntensity * dot(c, c) * 2.0);

    // Switching off: the picture closes to a line, then to black.
    float open = 1.0 - smoothstep(0.0, 1.0, _Progress);
    float band = step(abs(c.y), 0.5 * open + 0.002);
    vec3 shown = col * band * open;
    finalColor = vec4(shown, _Progress);
}
