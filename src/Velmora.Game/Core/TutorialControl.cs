using Velmora.Engine;
using Velmora.Game.Store;

namespace Velmora.Game.Core;

/// <summary>The end of the tutorial race: a finish button after 5 s that marks the tutorial done.</summary>
public sealed class TutorialControl : Behaviour
{
    public const string TUT_DONE_KEY = LocalKeys.TUT_DONE_V2_KEY;
    public const double ShowButtonAfterSeconds = 5.0;

    public Node? tutEnd;

    public static bool IS_TUT_DONE => Prefs.GetInt(TUT_DONE_KEY, 0) == 1;

    protected override void Start() => Schedule(nameof(ShowButn), ShowButtonAfterSeconds, ShowButn);

    public void ShowButn() => tutEnd?.SetActive(true);

    public void OnClickTutDoneBtn()
    {
        Prefs.SetInt(TUT_DONE_KEY, 1);
        Prefs.Save();
        SceneLoader.Load(SceneNames.Main);
    }
}
