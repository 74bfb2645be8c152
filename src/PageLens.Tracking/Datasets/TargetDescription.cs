using System.Xml;
using System.Xml.Linq;

namespace PageLens.Tracking.Datasets;

/// <summary>One image target as the description file lists it.</summary>
public sealed record TargetDescription(string Name, float WidthMetres, float? HeightMetres);
