namespace PageLens.Module.scripting;

/// <summary>Up to five move entries: "path,x,y,z,seconds,delay".</summary>
public class Movetransformpos
{
    public string? a;
    public string? b;
    public string? c;
    public string? d;
    public string? e;
}
