using Pegfall.Engine.Input;
using Raylib_cs;

namespace Pegfall.Desktop;

/// <summary>The window system's clipboard, through raylib; only valid while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
