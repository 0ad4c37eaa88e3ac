#version 330

// The old-television switch-off over the whole screen. _Progress 0: nothing shows (the quad is
// not drawn at all); 1: black and opaque (drawn as a plain black quad, nothing drawn under it).
// In between the picture squeezes to a bright horizontal line (up to 0.5), the line shrinks to a
// dot (to 0.8), and the dot fades out. The switch-on runs the same way back. With a captured picture in _MainTex the picture itself squeezes; without one
// (a 1 x 1 default texture) the opening lets the live screen beneath show through instead.
//! invisible-when _Progress <= 0
//! black-when _Progress >= 1
//! variant CAPTURED with _MainTex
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
uniform float _Time;

out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
}

vec3 adjust(vec3 col)
{
    float grey = dot(col, vec3(0.299, 0.587, 0.114));
    col = mix(vec3(grey), col, _Saturation);
    col = (col - 0.5) * _Contrast + 0.5;
    return clamp(col * _Brightness, 0.0, 1.0);
}

void main()
{
    float p = clamp(_Progress, 0.0, 1.0);
    if (p <= 0.0)
    {
        discard;
    }

    if (p >= 1.0)
    {
        finalColor = vec4(0.0, 0.0, 0.0, fragColor.a);
        return;
    }

    vec2 uv = fragTexCoord;
    vec2 c = uv - 0.5;

    // One pixel in quad units, for a line that stays a few pixels thick at any window size.
    vec2 px = vec2(abs(dFdx(uv.x)), abs(dFdy(uv.y))) + 1e-6;

    // The tube's curve and a wobble that grows as the picture collapses.
    c *= 1.0 + _DistortionAmount * dot(c, c) * 0.6;
    c.x += sin(c.y * 40.0 + _Time * _WaveSpeed * 3.0) * _WaveAmount * 0.08 * smoothstep(0.0, 0.5, p);

    // The open part of the screen: full height to a line, then full width to a dot. The host
    // runs this shader only where TVEffect.LitArea says it can paint more than black: that bound
    // follows the opening, the glow's reach, the curve and the wobble here, so change them together.
    float lineHalf = 2.5 * px.y;
    float halfH = max(0.5 * (1.0 - smoothstep(0.0, 0.5, p)), lineHalf);
    float halfW = max(0.5 * (1.0 - smoothstep(0.5, 0.8, p)), 2.5 * px.x);
    float fade = 1.0 - smoothstep(0.8, 0.97, p);
    float inside = (1.0 - smoothstep(halfH - px.y, halfH + px.y, abs(c.y)))
                 * (1.0 - smoothstep(halfW - px.x, halfW + px.x, abs(c.x)));

    // The energy of the picture gathers in the line: it whitens as it narrows.
    float white = smoothstep(0.25, 0.5, p);

    // A soft glow around the line and the dot.
    float dist = length(max(abs(c) - vec2(halfW, halfH), 0.0) / vec2(1.0, 0.5));
    float glow = white * fade * exp(-dist * dist / 0.00015) * (1.0 - inside);

    // The host compiles a program for each way (see the variant line above), so that neither pays for the other.
#ifdef CAPTURED
    const bool captured = true;
#else
    const bool captured = false;
#endif

    // Outside the opening and its glow the tube is dark: most of the screen once the picture has
    // narrowed, and on software rendering the cost of a switch-off frame is these pixels.
    if (inside <= 0.0 && glow < 0.001)
    {
        finalColor = vec4(0.0, 0.0, 0.0, (captured ? smoothstep(0.0, 0.05, p) : 1.0) * fragColor.a);
        return;
    }

    float onset = smoothstep(0.0, 0.08, p);
    float n = hash(uv * 913.0 + fract(_Time * 7.13)) - 0.5;
    float snow = hash(floor(uv / (px * 2.0)) + fract(_Time * 3.7));
    float scan = 0.5 + 0.5 * sin(uv.y * _ScanlineCount * 3.14159);
    float vignette = _VignetteIntensity * smoothstep(0.3, 0.8, length(uv - 0.5)) * onset;

    vec3 col;
    float alpha;
    if (captured)
    {
        // The picture pressed into the open part.
        vec2 src = 0.5 + c / vec2(max(2.0 * halfW, 1e-4), max(2.0 * halfH, 1e-4));
        float ca = _ChromaticAberration * 0.25 * (0.2 + p);
        vec3 pic;
        // One level, so no derivatives are needed (this is past a branch).
        pic.r = textureLod(_MainTex, src + vec2(ca, 0.0), 0.0).r;
        pic.g = textureLod(_MainTex, src, 0.0).g;
        pic.b = textureLod(_MainTex, src - vec2(ca, 0.0), 0.0).b;
        pic = adjust(pic);
        pic *= 1.0 - _ScanlineIntensity * 0.5 * scan * onset;
        pic += n * _NoiseIntensity * 0.25 * onset;
        pic = mix(pic, vec3(snow), _StaticIntensity * 0.45 * smoothstep(0.05, 0.45, p) * (1.0 - white));
        pic *= 1.0 - vignette;
        pic = mix(pic, vec3(1.0, 1.0, 0.97), white);
        col = pic * inside * fade + vec3(0.85, 0.9, 1.0) * glow;

        // The first frames blend in: the picture is that of the screen beneath anyway.
        alpha = smoothstep(0.0, 0.05, p);
    }
    else
    {
        // The live screen shows through the open part, veiled by the tube's lines and static,
        // until the line whitens: from then on the open part is lit, then goes dark.
        float veil = clamp(_ScanlineIntensity * 0.5 * scan * onset + vignette
            + _StaticIntensity * 0.3 * smoothstep(0.05, 0.45, p) * snow + abs(n) * _NoiseIntensity * 0.3 * onset, 0.0, 1.0);
        vec3 inner = mix(vec3(snow * 0.35), vec3(1.0, 1.0, 0.97) * fade, white);
        float innerAlpha = max(veil * (1.0 - white), white);
        col = mix(inner * inside, vec3(0.85, 0.9, 1.0), glow);
        alpha = mix(mix(1.0, innerAlpha, inside), 1.0, glow);
    }

    finalColor = vec4(clamp(col, 0.0, 1.0) * fragColor.rgb, alpha * fragColor.a);
}
