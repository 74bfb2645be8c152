using System.Text.Json;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>The two files of a built dataset.</summary>
public sealed record DatasetFiles(string XmlPath, string DatPath);
