namespace PageLens.Module.ar;

/// <summary>The books whose page targets are loaded in this visit of the AR scene, by name stem.</summary>
public sealed class bookislodingData
{
    private static bookislodingData? _instance;

    public Dictionary<string, int> isloding = new();

    public static bookislodingData GetInstance() => _instance ??= new bookislodingData();

    public void ClearbookislodingData() => isloding.Clear();
}
