/*
 * Passes clipboard text to and from the window system; until a window is ready, reads give an
 * empty string and writes do nothing.
 */
using Raylib_cs;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Hosting.Window;

/// <summary>The desktop clipboard, through the window system.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.SetClipboardText(text ?? "");
        }
    }
}
