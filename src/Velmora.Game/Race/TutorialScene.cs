using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Store;

namespace Velmora.Game.Race;

/// <summary>
/// The practice race: one horse from the start line to the finish, then the winners' area and an
/// end panel that leads home (the tutorial counts as done) or to another ride (it does not).
/// </summary>
public sealed class TutorialScene : Singleton<TutorialScene>
{
    public const int TARGET_FRAME_RATE = 60;
    public const double TsollohAfter = 0.5;
    public const double WinPanelAfter = 3.5;

    // Scene data.
    public Indicator? indicator;
    public Transform? startLine;
    public FinishLine? finishLine;
    public HorseRender? horseRender;
    public Transform? tsollohTrans;
    public Node? uiController;
    public Node? fadeInOut;
    public Button? skipBtn;
    public Button? homeBtn;
    public Button? testAgainBtn;
    public Node? winpanel;

    /// <summary>The horse has crossed the line; a second contact with it changes nothing.</summary>
    public bool isFinished;

    protected override void Start()
    {
        Host.TargetFrameRate = TARGET_FRAME_RATE;
        finishLine?.SetTutorial(true);
        RaceHooks.Current.TutorialMyHorseEnterBaria = MyHorseEnterBaria;
        horseRender?.InitUnaach(UnaachShop.CURRENT_HAT, UnaachShop.CURRENT_CLOTH);
        if (indicator is not null && startLine is not null && finishLine is not null)
        {
            indicator.SetStartFinish(startLine.Position, finishLine.Node.Transform.Position);
        }
        horseRender?.SetIsMe(true);
        skipBtn?.AddListener(OnClickHome);
        homeBtn?.AddListener(OnClickHome);
        testAgainBtn?.AddListener(OncickTestAgain);
        SoundManager.InstanceOrNull?.StopBackMusic();
    }

    protected override void OnDestroy()
    {
        var hooks = RaceHooks.Current;
        if (hooks.TutorialMyHorseEnterBaria == MyHorseEnterBaria)
        {
            hooks.TutorialMyHorseEnterBaria = null;
        }
    }

    protected override void LateUpdate()
    {
        // The line spans the course, so standing at or past it is crossing it, whether or not the
        // physics reported the touch this frame.
        if (!isFinished && horseRender is { IsDestroyed: false } horse && finishLine is { IsDestroyed: false } line
            && horse.Node.Transform.Position.Z >= line.Node.Transform.Position.Z)
        {
            line.OnContact(horse.Node);
        }
    }

    public void MyHorseEnterBaria()
    {
        if (isFinished)
        {
            return;
        }
        isFinished = true;
        SimpleMovementTutorial.InstanceOrNull?.StopRace();
        fadeInOut?.SetActive(true);
        horseRender?.GoToBaria();
        Schedule(nameof(GoTsollohGazar), TsollohAfter, GoTsollohGazar);
        Schedule(nameof(ShowWinpnael), WinPanelAfter, ShowWinpnael);
    }

    public void GoTsollohGazar()
    {
        uiController?.SetActive(false);
        SoundManager.InstanceOrNull?.StopTuvurguun();
        if (horseRender is not { IsDestroyed: false } horse)
        {
            return;
        }
        horse.Node.SetActive(true);
        if (tsollohTrans is not null)
        {
            horse.GoTsollohGazar(tsollohTrans);
        }
        GP_Cam.InstanceOrNull?.EndCamera(horse.Node.Transform);
    }

    public void ShowWinpnael() => winpanel?.SetActive(true);

    public void OnClickHome()
    {
        Prefs.SetInt(TutorialControl.TUT_DONE_KEY, 1);
        Prefs.Save();
        SceneLoader.Load(SceneNames.Main);
    }

    public void OncickTestAgain() => SceneLoader.Load(SceneNames.Tutorial);
}
