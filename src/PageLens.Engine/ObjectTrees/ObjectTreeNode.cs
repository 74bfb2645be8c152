using System.Numerics;

namespace PageLens.Engine;

/// <summary>One object of a scene or template file, as read, before anything is built from it.</summary>
public sealed class ObjectTreeNode
{
    public string Name { get; set; } = SceneObject.DefaultName;

    public bool Active { get; set; } = true;

    public string? Tag { get; set; }

    public int Layer { get; set; }

    public Vector3 Position { get; set; }

    public Vector3 EulerAngles { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Present for UI objects, whose transform is a rectangle.</summary>
    public RectData? Rect { get; set; }

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectTreeNode> Children { get; } = [];

    public sealed class RectData
    {
        public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

        public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

        public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

        public Vector2 AnchoredPosition { get; set; }

        public Vector2 SizeDelta { get; set; } = new(100, 100);
    }
}
