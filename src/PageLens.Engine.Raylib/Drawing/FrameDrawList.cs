using System.Numerics;
using PageLens.Engine.Rendering;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;

/// <summary>Everything one frame draws, collected first so drawing is one tight pass.</summary>
public sealed class FrameDrawList
{
    public Color ClearColor = new(24, 26, 33, 255);
    public BackgroundLayer? Background;
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = ProjectionMatrices.FromFieldOfView(60f, 16f / 9f);
    public readonly List<WorldQuad> World = new();
    /// <summary>Full-screen pass over background and world (the camera's post effect).</summary>
    public DrawMaterial? CameraPass;
    public readonly List<UiCommand> Ui = new();

    /// <summary>Canvas-local origin in framebuffer pixels (bottom-left origin, as shaders see it).</summary>
    public Vector2 CanvasOriginGl;
    /// <summary>Framebuffer pixels per canvas unit.</summary>
    public float CanvasScale = 1f;

    /// <summary>Seconds, for things that blink (the caret).</summary>
    public double Time;

    public void Clear()
    {
        Background = null;
        World.Clear();
        CameraPass = null;
        Ui.Clear();
    }
}
