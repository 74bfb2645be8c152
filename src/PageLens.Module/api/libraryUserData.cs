namespace PageLens.Module.api;

/// <summary>The partner platform login's request body.</summary>
public class libraryUserData
{
    public string type = "1";
    public string? fieldValue;
    public string? password;
}
