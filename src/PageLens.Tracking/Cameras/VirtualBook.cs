namespace PageLens.Tracking.Cameras;

/// <summary>A book for the virtual camera: its pages in order.</summary>
public sealed record VirtualBook(string Name, IReadOnlyList<VirtualPage> Pages);
