using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Game.Scenes;

namespace Velmora;

/// <summary>
/// Automated players for demonstrations and tests. "showcase" shows the herd (every coat and age
/// class, riders galloping and at rest), "racebench" the 16-horse race; each saves a picture into
/// the screenshot folder after a few seconds and leaves.
/// </summary>
public static class Autoplay
{
    public const string Showcase = "showcase";
    public const string RaceBench = "racebench";

    public static readonly IReadOnlyList<string> Scenarios = [Showcase, RaceBench, AutoRacer.Scenario];

    /// <summary>Whether a scenario only takes pictures of the art (no backend, no sounds), rather than playing the game.</summary>
    public static bool IsPicture(string? scenario) => scenario is Showcase or RaceBench;

    /// <summary>Starts the scenario instead of the normal boot; false for an unknown one.</summary>
    public static bool Start(GameHost host, string scenario, string screenshotDir, string? pictures = null)
    {
        if (scenario == AutoRacer.Scenario)
        {
            // A player from the first screen: the normal boot, with the automated player beside it.
            var player = new Node(host, "AutoRacer");
            Node.DontDestroyOnLoad(player);
            player.AddComponent(new AutoRacer(pictures, ageClass: 3));
            host.Boot();
            return true;
        }
        var scene = scenario switch
        {
            Showcase => ShowcaseScene.Name,
            RaceBench => RaceBenchScene.Name,
            _ => null,
        };
        if (scene is null)
        {
            host.Log.Write("Unknown autoplay scenario: " + scenario + " (known: " + string.Join(", ", Scenarios) + ")");
            return false;
        }
        host.Scenes.LoadScene(scene);
        var director = new Node(host, "Autoplay");
        Node.DontDestroyOnLoad(director);
        director.AddComponent(new PictureAfter(Path.Combine(Path.GetFullPath(screenshotDir), scenario + ".png")));
        return true;
    }

    /// <summary>Lets the scene run for a while (gaits under way, dust up), saves the picture, quits.</summary>
    private sealed class PictureAfter(string path) : Behaviour
    {
        private const double Seconds = 3.0;
        private const int MinFrames = 180;
        private bool _asked;

        protected override void Update()
        {
            // Frames as well as seconds: on a busy machine a few slow frames cover the seconds, and
            // the pack would still stand under the start banner.
            if (_asked || Time.RealtimeSinceStartup < Seconds || Time.FrameCount < MinFrames)
            {
                return;
            }
            _asked = true;
            if (!Host.TryRequestScreenshot(path, saved =>
            {
                Log.Write("Autoplay picture: " + saved);
                Host.RequestQuit();
            }))
            {
                Log.Write("Autoplay: this host draws no picture");
                Host.RequestQuit(1);
            }
        }
    }
}
