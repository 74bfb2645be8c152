namespace PageLens.Module.api;

/// <summary>The partner platform login's answer.</summary>
public class SetlibraryUserDataRoot
{
    public bool success;
    public string? message;
    public int errCode;
    public string? errorCode;
    public SetlibraryUserData? data;
}
