using PageLens.Engine;

namespace PageLens.App.Hosting;

/// <summary>What the module is given at start: the engine, the host channel and the server to talk to.</summary>
public sealed record ModuleContext(EngineHost Engine, DesktopHostBridge Host, AppSettings Settings, string? ServerUrl);
