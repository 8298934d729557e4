using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Game.Shell.Forms;

public enum ScreenFitMode
{
    Width = 0,
    Height = 1,
}

/// <summary>
/// Sizes the UI camera once so the design area fits the screen: by width, exactly <see cref="designWidth"/>
/// units across; by height, exactly <see cref="designHeight"/> units from bottom to top.
/// </summary>
public sealed class ScreenSizeFitter : Component
{
    internal ScreenFitMode fit_mode = ScreenFitMode.Width;
    internal float designWidth = 7.2f;
    internal float designHeight = 12.8f;

    public ScreenFitMode FitMode
    {
        get => fit_mode;
        set => fit_mode = value;
    }

    /// <summary>Half the visible height in world units, as last computed.</summary>
    public float OrthographicSize { get; private set; }

    /// <summary>The camera's half height for a screen of that many pixels; 0 for an unknown mode.</summary>
    public float ComputeOrthographicSize(float screenWidth, float screenHeight) => fit_mode switch
    {
        ScreenFitMode.Width => screenWidth <= 0 || screenHeight <= 0 ? 0f : designWidth * screenHeight / (2f * screenWidth),
        ScreenFitMode.Height => designHeight * 0.5f,
        _ => 0f,
    };

    /// <summary>Computes the size and gives the runtime's visible world half extents from it.</summary>
    public void Apply(EngineRuntime runtime, float screenWidth, float screenHeight)
    {
        OrthographicSize = ComputeOrthographicSize(screenWidth, screenHeight);
        var halfWidth = screenHeight <= 0 ? 0f : OrthographicSize * screenWidth / screenHeight;
        runtime.ScreenWorldSize = new Vector2(halfWidth, OrthographicSize);
    }
}
