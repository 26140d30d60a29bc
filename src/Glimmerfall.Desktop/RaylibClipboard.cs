using Glimmerfall.Engine.Shell;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>The system's clipboard through the window. Only the window's thread may use it.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
