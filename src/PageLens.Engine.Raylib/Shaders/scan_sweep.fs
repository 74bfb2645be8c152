#version 330
// Full-screen pass: a bright line at Range1 (0 = top, 1 = bottom of the screen) in edgeColor,
// trailing a fading tint over the part already swept.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float Range1;
uniform vec4 edgeColor;
uniform vec2 _ScreenSize;
out vec4 finalColor;

void main()
{
    vec4 src = texture(texture0, fragTexCoord);
    float v = 1.0 - gl_FragCoord.y / max(_ScreenSize.y, 1.0);
    float dist = v - Range1;
    float line = 1.0 - smoothstep(0.0, 0.006, abs(dist));
    float trail = dist < 0.0 ? exp(dist * 10.0) * 0.35 : 0.0;
    float k = clamp(line * 0.9 + trail, 0.0, 1.0) * edgeColor.a;
    finalColor = vec4(mix(src.rgb, edgeColor.rgb, k), src.a) * colDiffuse;
}
