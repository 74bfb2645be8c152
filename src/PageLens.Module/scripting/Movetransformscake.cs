namespace PageLens.Module.scripting;

/// <summary>Up to five scale entries: "path,x,y,z,seconds".</summary>
public class Movetransformscake
{
    public string? a;
    public string? b;
    public string? c;
    public string? d;
    public string? e;
}
