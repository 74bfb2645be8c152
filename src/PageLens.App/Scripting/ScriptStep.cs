namespace PageLens.App.Scripting;

public sealed record ScriptStep(ScriptStepKind Kind)
{
    public double Seconds { get; init; }
    public int Frames { get; init; }
    public ScriptPoint From { get; init; }
    public ScriptPoint To { get; init; }
    /// <summary>Key name, text to type, screenshot file, object path or log line.</summary>
    public string Value { get; init; } = "";
}
