namespace PageLens.Module.net;

/// <summary>The encoding a sound download is expected in.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV = 20,
    OGGVORBIS = 14,
}
