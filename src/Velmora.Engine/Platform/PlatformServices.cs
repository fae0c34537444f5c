namespace Velmora.Engine.Platform;

/// <summary>The device facilities a host offers the game, each behind a small interface.</summary>
public sealed class PlatformServices
{
    public required IUrlOpener UrlOpener { get; init; }

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
}
