#version 330

// Left half: the colour given by the material's paintR/G/B parameters.
// Right half: the material's "pattern" texture, one texel per cell, four times across.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D pattern;
uniform float paintR;
uniform float paintG;
uniform float paintB;

out vec4 finalColor;

void main()
{
    if (fragTexCoord.x < 0.5)
    {
        finalColor = vec4(paintR, paintG, paintB, 1.0) * vec4(1.0, 1.0, 1.0, fragColor.a);
    }
    else
    {
        vec2 size = vec2(textureSize(pattern, 0));
        vec2 cell = floor(fract(fragTexCoord * vec2(2.0, 1.0)) * size);
        finalColor = texture(pattern, (cell + 0.5) / size) * vec4(1.0, 1.0, 1.0, fragColor.a);
    }
}
