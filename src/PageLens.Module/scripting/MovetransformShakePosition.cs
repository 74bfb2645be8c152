namespace PageLens.Module.scripting;

/// <summary>Up to five shake entries: "path,seconds,x,y,z,vibrato".</summary>
public class MovetransformShakePosition
{
    public string? a;
    public string? b;
    public string? c;
    public string? d;
    public string? e;
}
