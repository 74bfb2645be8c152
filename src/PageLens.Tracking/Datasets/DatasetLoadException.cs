namespace PageLens.Tracking.Datasets;

/// <summary>A dataset could not be loaded; the message names the file and the problem.</summary>
public sealed class DatasetLoadException(string message, Exception? inner = null) : Exception(message, inner);
