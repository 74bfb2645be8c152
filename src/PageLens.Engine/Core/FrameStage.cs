namespace PageLens.Engine;

/// <summary>Points of the frame where layers outside the core plug in, listed in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Pointer, key and text events; UI clicks and touch releases are dispatched here.</summary>
    Input,

    /// <summary>Messages from the host app, delivered between frames.</summary>
    HostMessages,

    /// <summary>Tracker results: poses first, then status changes.</summary>
    Tracker,

    /// <summary>2D trigger checks.</summary>
    Triggers,

    /// <summary>Tweens, animators, armatures and audio state, after behaviours and routines moved things.</summary>
    LateAnimation,

    /// <summary>Drawing.</summary>
    Render,
}
