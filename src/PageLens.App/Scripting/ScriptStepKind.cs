/*
 * Tells what a ScriptStep does, and so which of its fields matter.
 */
namespace PageLens.App.Scripting;

public enum ScriptStepKind { Wait, Frames, Click, Drag, Key, Text, Screenshot, WaitFor, WaitGone, Log, Quit }
