using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>How the desktop host opens its window and what it does there.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Tessel Party";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public bool FullScreen { get; init; }

    /// <summary>Samples per pixel for the 3D scene's edges (0 or 1: none).</summary>
    public int MultiSampleCount { get; init; } = 4;

    /// <summary>When set, the host renders <see cref="ScreenshotFrames"/> frames, writes the last one here as a
    /// PNG and exits.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>When set (the context's own clock), the host ticks it before every frame and renders as fast as it
    /// can: game time no longer follows the wall clock, so two runs draw the same frames.</summary>
    public SteppedClock? SteppedClock { get; init; }

    /// <summary>When set, every frame's update, draw and present times and its main-thread allocation go here.</summary>
    public FrameRecorder? Frames { get; init; }

    /// <summary>False keeps the sound device closed (the game then runs silent).</summary>
    public bool Sound { get; init; } = true;
}
