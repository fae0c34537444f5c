using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Race;
using Velmora.Rules.Movement;
using Model = Velmora.Rules.Movement.SimpleMovement;

namespace Velmora.Game.Tests.Tutorial;

/// <summary>The tutorial scene loaded on the headless host, with its pieces at hand.</summary>
internal sealed class TutorialRide : IDisposable
{
    public TutorialRide(KeyValueStore? store = null, string apiUrl = GameFixture.NowhereUrl)
    {
        Game = new GameFixture(store, apiUrl: apiUrl);
        Game.Host.Scenes.LoadScene(SceneNames.Tutorial);
        Game.Host.Step(2);
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public TutorialScene Scene => TutorialScene.Instance!;

    public SimpleMovementTutorial Movement => SimpleMovementTutorial.Instance!;

    public HorseRender Horse => Scene.horseRender!;

    public VirtualJoystick Stick => Movement.joystick!;

    public Vector3 HorseAt => Horse.Node.Transform.Position;

    public Vector3 GhostAt => Movement.Transform.Position;

    /// <summary>The player's first touch of the screen.</summary>
    public void Touch()
    {
        Host.Input.PointerDown();
        Host.Step();
        Host.Input.PointerUp();
    }

    /// <summary>Puts the ride <paramref name="z"/> along the course, on the ghost's lane, before the first touch.</summary>
    public void RideFrom(double z) =>
        Movement.UseModel(new Model(GhostAt.X, z, MovementRules.ENERGY_TOTAL, Movement.speedMultiplier));

    /// <summary>Stick straight ahead, first touch, and on until the horse has crossed the line.</summary>
    public void RideToFinish()
    {
        RideFrom(RaceTrack.FINISH_Z - 15);
        Stick.Override = new Vector2(0, 1);
        Touch();
        Assert.True(Host.RunUntil(() => Scene.isFinished, 10), "the horse never reached the finish");
    }

    public void Dispose() => Game.Dispose();
}
