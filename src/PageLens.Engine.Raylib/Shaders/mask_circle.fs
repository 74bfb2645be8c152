#version 330
// Darkens everywhere except a circle of radius _Slider around _Center. Both are in the canvas's
// local units; _CanvasOrigin/_CanvasScale map framebuffer pixels into them.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Center;
uniform float _Slider;
uniform vec2 _CanvasOrigin;
uniform float _CanvasScale;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float scale = max(_CanvasScale, 1e-4);
    vec2 p = (gl_FragCoord.xy - _CanvasOrigin) / scale;
    float d = length(p - _Center.xy) - _Slider;
    // One framebuffer pixel of soft edge keeps the rim smooth without blurring it.
    float px = 1.0 / scale;
    finalColor = vec4(c.rgb, c.a * smoothstep(-px, px, d));
}
