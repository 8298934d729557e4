using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui;

/// <summary>Colour arithmetic the widgets share.</summary>
public static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Colour scaled towards black by <paramref name="factor"/> (alpha kept).</summary>
    public static Color Darken(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// Reads the colour forms rich text accepts: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and names
    /// (the engine's names plus orange, purple, grey/gray, cyan, magenta, pink, gold).
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "orange": color = Hex(0xFF8000); return true;
            case "purple": color = Hex(0xA020F0); return true;
            case "grey" or "gray": color = Hex(0x808080); return true;
            case "cyan": color = Hex(0x00FFFF); return true;
            case "magenta": color = Hex(0xFF00FF); return true;
            case "pink": color = Hex(0xFF69B4); return true;
            case "gold": color = Hex(0xFFD700); return true;
        }
        if (s[0] == '#' && (s.Length == 4 || s.Length == 5))
        {
            // Short hex: each digit doubled.
            var expanded = new char[(s.Length - 1) * 2];
            for (var i = 1; i < s.Length; i++)
            {
                if (!Uri.IsHexDigit(s[i])) return false;
                expanded[(i - 1) * 2] = s[i];
                expanded[(i - 1) * 2 + 1] = s[i];
            }
            s = "#" + new string(expanded);
        }
        return Color.TryParse(s, out color);
    }
}
