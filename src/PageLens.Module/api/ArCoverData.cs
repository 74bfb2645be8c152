/*
 * Wraps the cover file list and version beside a code.
 */
namespace PageLens.Module.api;

/// <summary>Answer of "arCoverFileVersion/getArCoverFile".</summary>
public class ArCoverData
{
    public string? code;
    public ArCoverPermissionData? data;
}
