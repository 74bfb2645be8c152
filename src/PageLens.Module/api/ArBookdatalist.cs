namespace PageLens.Module.api;

/// <summary>Answer of "book/getArBook".</summary>
public class ArBookdatalist
{
    public ArBookdatadata? data;
}
