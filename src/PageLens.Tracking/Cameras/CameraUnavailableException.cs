namespace PageLens.Tracking.Cameras;

/// <summary>A camera source could not be opened; the message says which and why.</summary>
public sealed class CameraUnavailableException(string message) : Exception(message);
