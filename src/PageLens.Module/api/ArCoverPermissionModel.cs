namespace PageLens.Module.api;

/// <summary>The cover dataset's file list and version from the last answer.</summary>
public sealed class ArCoverPermissionModel
{
    private static ArCoverPermissionModel? _instance;

    public List<string>? arCoverFileList;
    public string? version;

    public static ArCoverPermissionModel GetInstance() => _instance ??= new ArCoverPermissionModel();

    public List<string>? SetarCoverFileList(List<string>? list) => arCoverFileList = list;

    public string? SetarCoverversion(string? v) => version = v;
}
