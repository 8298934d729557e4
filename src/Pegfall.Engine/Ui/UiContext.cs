using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

/// <summary>
/// Process-wide defaults for widgets, so a label can measure itself without a runtime.
/// Hosts set <see cref="Fonts"/> to the runtime's metrics once at start.
/// </summary>
public static class UiContext
{
    private static volatile IFontMetrics _fonts = new ApproximateFontMetrics();

    /// <summary>Metrics every text widget uses unless it has its own.</summary>
    public static IFontMetrics Fonts
    {
        get => _fonts;
        set => _fonts = value ?? throw new ArgumentNullException(nameof(value));
    }
}
