namespace PageLens.Module.core;

/// <summary>The calls the module makes to its host, each with one string argument.</summary>
public abstract class AbstractClass
{
    public abstract void CloseUnity(string data);

    public abstract void PreservationSPhoto(string data);

    public abstract void PreservationSvideotape(string data);
}
