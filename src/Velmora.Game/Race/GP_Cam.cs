using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>The race scene's cameras: the intro, the follow camera, and the winners' area sweep.</summary>
public sealed class GP_Cam : Singleton<GP_Cam>
{
    public void FollowCamera()
    {
    }

    public void EndCamera(Transform horse) => _ = horse;
}
