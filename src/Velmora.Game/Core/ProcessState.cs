using Velmora.Engine.Hosting;

namespace Velmora.Game.Core;

/// <summary>
/// In-memory state that lives for the whole run of the game. It is kept per host, so that several
/// games in one test process do not share it.
/// </summary>
internal static class ProcessState
{
    private static readonly StaticsBag s_fallback = new();

    public static T Get<T>() where T : class, new() => (GameHost.Current?.Statics ?? s_fallback).Get<T>();
}
