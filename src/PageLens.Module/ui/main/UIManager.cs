using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.ui.main;

/// <summary>
/// Makes panels from the description table "UIPanelType" and keeps the open ones on a stack. Every use of
/// <see cref="Instance"/> makes a fresh manager: it reads the table anew and starts with no panels and an empty
/// stack, so a push always makes a new panel and a pop through a fresh manager finds nothing to close.
/// </summary>
public sealed class UIManager
{
    public const string DescriptionResource = "UIPanelType";

    private static UIManager? _instance;

    private readonly EngineHost _engine;
    private Transform? canvasTransform;
    private Dictionary<UIPanelType, string> panelPathDict = new();
    private Dictionary<UIPanelType, BasePanel>? panelDict;
    private Stack<BasePanel>? panelStack;

    private UIManager(EngineHost engine)
    {
        _engine = engine;
        ParseUIPanelTypeJson();
    }

    // A kept manager only counts while it is a live scene component, which a manager made here never is.
    public static UIManager Instance => _instance = new UIManager(ModuleRuntime.RequireEngine());

    /// <summary>The current scene's "Canvas", the parent of every panel.</summary>
    public Transform? CanvasTransform => canvasTransform ??= _engine.Find("Canvas")?.Transform;

    /// <summary>Kinds the table gave a template path, in table order.</summary>
    public IReadOnlyDictionary<UIPanelType, string> PanelPaths => panelPathDict;

    /// <summary>Open panels, top first.</summary>
    public IEnumerable<BasePanel> OpenPanels => panelStack ?? Enumerable.Empty<BasePanel>();

    public void PushPanel(UIPanelType panelType)
    {
        panelStack ??= new Stack<BasePanel>();
        if (panelStack.Count > 0)
        {
            panelStack.Peek().OnPause();
        }

        var panel = GetPanel(panelType);
        if (panel is null)
        {
            return;
        }

        panel.OnEnter();
        panelStack.Push(panel);
    }

    public void PopPanel()
    {
        panelStack ??= new Stack<BasePanel>();
        if (panelStack.Count == 0)
        {
            return;
        }

        panelStack.Pop().OnExit();
        if (panelStack.Count > 0)
        {
            panelStack.Peek().OnResume();
        }
    }

    /// <summary>The panel of a kind, made from its template on first request; null when the kind has no usable template.</summary>
    public BasePanel? GetPanel(UIPanelType panelType)
    {
        panelDict ??= new Dictionary<UIPanelType, BasePanel>();
        if (panelDict.TryGet(panelType) is { } existing)
        {
            return existing;
        }

        if (!panelPathDict.TryGetValue(panelType, out var path))
        {
            _engine.Log.Warning($"UIManager: the panel table has no template for {panelType}");
            return null;
        }

        var template = _engine.Resources.LoadTemplate(path);
        if (template is null)
        {
            return null;
        }

        var instance = _engine.Instantiate(template, null);
        if (CanvasTransform is { } canvas)
        {
            instance.Transform.SetParent(canvas, worldPositionStays: false);
        }

        if (instance.GetComponent<BasePanel>() is not { } panel)
        {
            _engine.Log.Warning($"UIManager: the template {path} of {panelType} has no panel component");
            _engine.Destroy(instance);
            return null;
        }

        panelDict[panelType] = panel;
        return panel;
    }

    /// <summary>
    /// Reads the table. A row naming no kind, or a kind a second time, fails the whole table: a half-read table
    /// would open panels from the wrong templates.
    /// </summary>
    private void ParseUIPanelTypeJson()
    {
        panelPathDict = new Dictionary<UIPanelType, string>();
        var text = _engine.Resources.LoadText(DescriptionResource);
        if (!JsonMapper.TryFromJson<UIPanelTypeJson>(text, out var table, out var error) || table?.infoList is not { } rows)
        {
            _engine.Log.Error($"UIManager: the panel table \"{DescriptionResource}\" cannot be read: {error ?? "no infoList"}");
            return;
        }

        var paths = new Dictionary<UIPanelType, string>();
        foreach (var info in rows)
        {
            if (info is null || !TryKind(info.panelTypeString, out var kind))
            {
                _engine.Log.Error($"UIManager: the panel table \"{DescriptionResource}\" names an unknown panel kind '{info?.panelTypeString}'");
                return;
            }

            info.panelType = kind;
            if (!paths.TryAdd(kind, info.path ?? string.Empty))
            {
                _engine.Log.Error($"UIManager: the panel table \"{DescriptionResource}\" lists {kind} twice");
                return;
            }
        }

        panelPathDict = paths;
    }

    /// <summary>A kind by its exact name; numbers and other spellings are not names.</summary>
    public static bool TryKind(string? name, out UIPanelType kind)
    {
        kind = default;
        return name is not null && Enum.GetNames<UIPanelType>().Contains(name, StringComparer.Ordinal) && Enum.TryParse(name, ignoreCase: false, out kind);
    }
}
