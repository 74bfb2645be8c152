namespace PageLens.Tracking;

/// <summary>Camera focus modes, in the order the module numbers them.</summary>
public enum FocusMode
{
    Normal = 0,
    TriggerAuto = 1,
    ContinuousAuto = 2,
    Infinity = 3,
    Macro = 4,
}
