namespace Engine;

/// <summary>Where a system runs within a frame; the frame runs the phases in this order.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue: window events and pointer input.</summary>
    Input = 0,

    /// <summary>The asset manager's update: it advances its operations and calls their callbacks.</summary>
    Operations = 1,

    /// <summary>After routines and component frame steps: mesh rebuilds, layout, drawing, presenting.</summary>
    Render = 2,
}
