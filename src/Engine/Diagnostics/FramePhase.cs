namespace Engine.Diagnostics;

/// <summary>The parts of a frame that <see cref="FrameStatistics"/> times on the main thread.</summary>
public enum FramePhase
{
    /// <summary>Reading the devices and the pointer system.</summary>
    Input,

    /// <summary>Completions, scene work, Start, triggers, Update, routines, LateUpdate and destruction.</summary>
    Update,

    /// <summary>Taking the tracker's newest frame: the camera picture's upload, poses and status handlers.</summary>
    Tracking,

    /// <summary>The engine's drawing commands for the frame.</summary>
    Drawing,

    /// <summary>Handing the frame to the display (where a software rasteriser does most of its work).</summary>
    Present,
}
