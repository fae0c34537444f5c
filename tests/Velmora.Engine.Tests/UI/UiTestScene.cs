using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless host with one canvas, laid out at a chosen screen size.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1920, int height = 1080)
    {
        Test = new TestHost(width, height);
        Test.Scene("S", 0, _ => { });
        Host.Boot();
        Host.Step();
        Canvas = new Node("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public TestHost Test { get; }

    public HeadlessHost Host => Test.Host;

    public Node Canvas { get; }

    public T Add<T>(string name, Node? parent = null) where T : Behaviour, new() => new Node(name, parent ?? Canvas).AddComponent<T>();

    /// <summary>A press and release at a screen point, a frame each.</summary>
    public void Click(Vector2 at, Vector2? releaseAt = null)
    {
        Host.Step();
        Host.Input.MovePointer(at);
        Host.Input.PointerDown();
        Host.Step();
        Host.Input.MovePointer(releaseAt ?? at);
        Host.Input.PointerUp();
        Host.Step();
    }

    public void Dispose() => Test.Dispose();
}
