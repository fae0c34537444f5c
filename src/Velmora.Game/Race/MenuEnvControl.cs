using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Store;

namespace Velmora.Game.Race;

/// <summary>
/// The main menu's scenery: which of the surroundings shows (the stored "EnvIndex", clamped to the
/// list), and the cloud layer of its sky, turning slowly.
/// </summary>
public sealed class MenuEnvControl : Singleton<MenuEnvControl>
{
    /// <summary>Degrees a second the clouds turn about the sky; the menu sets it when it starts.</summary>
    public float rotationSpeed;

    /// <summary>The alternative surroundings, each with its own land, light and sky.</summary>
    public List<Node> envs = [];

    public int CurrentIndex { get; private set; }

    public Node? Current => envs.Count > 0 ? envs[CurrentIndex] : null;

    protected override void Awake() => SetEnvIndex(PrefsCont.GetInt(LocalKeys.ENV_INDEX, 0));

    /// <summary>Shows exactly one of the surroundings: the one at <paramref name="index"/>, clamped to the list.</summary>
    public void SetEnvIndex(int index)
    {
        if (envs.Count == 0)
        {
            return;
        }
        CurrentIndex = Math.Clamp(index, 0, envs.Count - 1);
        for (var i = 0; i < envs.Count; i++)
        {
            envs[i].SetActive(i == CurrentIndex);
        }
    }

    protected override void Update()
    {
        if (Current?.GetComponent<SceneEnvironment>() is { } env)
        {
            env.Settings.CloudTurn = (env.Settings.CloudTurn + (rotationSpeed * Time.DeltaTime * MathF.PI / 180f)) % (2 * MathF.PI);
        }
    }
}
