#version 330
// Darkens everywhere except a rectangle of half extents (_SliderX, _SliderY) around _Center,
// in the canvas's local units.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Center;
uniform float _SliderX;
uniform float _SliderY;
uniform vec2 _CanvasOrigin;
uniform float _CanvasScale;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float scale = max(_CanvasScale, 1e-4);
    vec2 p = (gl_FragCoord.xy - _CanvasOrigin) / scale;
    vec2 q = abs(p - _Center.xy) - vec2(_SliderX, _SliderY);
    float d = max(q.x, q.y);
    float px = 1.0 / scale;
    finalColor = vec4(c.rgb, c.a * smoothstep(-px, px, d));
}
