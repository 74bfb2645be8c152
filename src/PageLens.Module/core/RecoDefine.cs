namespace PageLens.Module.core;

/// <summary>Base paths (no extension) of the current book's dataset and of the cover dataset.</summary>
public static class RecoDefine
{
    public static string? path;
    public static string? Coverpath;

    public static string GetImagesTargerXmlPath() => path + ".xml";

    public static string GetCoverpath() => Coverpath + ".xml";
}
