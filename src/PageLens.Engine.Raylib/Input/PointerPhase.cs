/*
 * Stages of a pointer's contact; Move also covers hovering without a press.
 */
namespace PageLens.Engine.Raylib.Input;

public enum PointerPhase { Down, Move, Up }
