/*
 * Carries the cover file names and their version, null until set.
 */
namespace PageLens.Module.api;

public class ArCoverPermissionData
{
    public List<string>? arCoverFileList;
    public string? version;
}
