namespace Velmora.Engine.Render3D;

/// <summary>
/// Draws the 3D part of the active scenes. The window host calls it once a frame, inside the
/// frame's drawing and before the interface is drawn over it; the headless host never does.
/// </summary>
public static class Render3D
{
    public static void DrawScene(GameHost host)
    {
        _ = host;
    }
}
