using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The game's scenes in build order, each with the code that builds it.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.Preload, SceneNames.PreloadIndex, BuildPreload);
        scenes.Register(SceneNames.Login, SceneNames.LoginIndex, LoginScene.Build);
        scenes.Register(SceneNames.Main, SceneNames.MainIndex, MainScene.Build);
        scenes.Register(SceneNames.Race, SceneNames.RaceIndex, BuildRace);
        scenes.Register(SceneNames.Tutorial, SceneNames.TutorialIndex, TutorialScene.Build);
        scenes.Register(SceneNames.Admin, SceneNames.AdminIndex, BuildAdmin);
        scenes.Register(SceneNames.Dedicated, SceneNames.DedicatedIndex, BuildDedicated);
    }

    private static void BuildPreload(Scene scene)
    {
        var root = new Node("Preload");
        root.AddComponent<Preload>();
    }

    private static void BuildRace(Scene scene)
    {
        var root = new Node("Race");
        root.AddComponent<ForcePreload>();
        SceneChangerNode(root);
    }

    private static void BuildAdmin(Scene scene)
    {
        var root = new Node("Admin");
        root.AddComponent<ForcePreload>();
        SceneChangerNode(root);
    }

    private static void BuildDedicated(Scene scene)
    {
        var root = new Node("DedicatedServer");
        root.AddComponent<DedicatedFrameRate>();
    }

    /// <summary>The fade covers and their changer, as every player-facing scene has them.</summary>
    internal static SceneChanger SceneChangerNode(Node parent)
    {
        var node = new Node("SceneChanger", parent);
        var changer = node.AddComponent<SceneChanger>();
        changer.fadeInImage = SceneKit.Cover("FadeIn", node, Color.Black, active: false).Node;
        changer.fadeOutImage = SceneKit.Cover("FadeOut", node, Color.Black, active: false).Node;
        return changer;
    }

    /// <summary>The dedicated server runs at one frame a second.</summary>
    private sealed class DedicatedFrameRate : Behaviour
    {
        protected override void Start() => Application.TargetFrameRate = 1;
    }
}

internal static class LoginScene
{
    public const string AgreementTitle = "Үйлчилгээний нөхцөл";
    public const string AgreementText =
        "Тоглоомыг ашигласнаар та үйлчилгээний нөхцөл болон нууцлалын бодлогыг зөвшөөрч байна. " +
        "Тоглоомын явц, чипс, туршлагын оноо таны бүртгэлд хадгалагдана.";

    public static void Build(Scene scene)
    {
        var root = new Node("Login");
        root.AddComponent<ForcePreload>();
        var canvas = new Node("Canvas", root);

        var agreement = SceneKit.Panel("AgreementPanel", canvas);
        SceneKit.Label("AgreementTitle", agreement, AgreementTitle, 56);
        SceneKit.Label("AgreementText", agreement, AgreementText);
        var agree = SceneKit.Button("AgreeButton", agreement, "Зөвшөөрөх");
        var disagree = SceneKit.Button("DisagreeButton", agreement, "Татгалзах");

        var loginPanel = SceneKit.Panel("LoginPanel", canvas);
        SceneKit.Label("LoginTitle", loginPanel, "Нэвтрэх", 56);

        var settings = new Node("Settings", canvas, active: false);
        var settingsPanel = settings.AddComponent<SettingsPanel>();
        settingsPanel.toggles =
        [
            Toggle(settings, settingsPanel, SettingsPanel.SoundId, "SoundToggle"),
            Toggle(settings, settingsPanel, SettingsPanel.MusicId, "MusicToggle"),
            Toggle(settings, settingsPanel, SettingsPanel.VibrationId, "VibrationToggle"),
        ];

        var control = root.AddComponent<LoadingControl>();
        control.loginPanel = loginPanel;
        control.agreement = agreement;
        control.agreeBtn = agree;
        control.disAgreeBtn = disagree;
        control.settingsPanel = settingsPanel;
        agree.AddListener(control.OnClickAgree);
        disagree.AddListener(control.OnClickDisAgree);

        var login = root.AddComponent<NetworkLoginClient>();
        login.loginPanel = loginPanel;

        var soundNode = new Node("SoundManager");
        soundNode.AddComponent<SoundManager>();

        GameScenes.SceneChangerNode(root);
    }

    private static SettingsToggle Toggle(Node parent, SettingsPanel panel, int id, string name)
    {
        var node = new Node(name, parent);
        var toggle = node.AddComponent<SettingsToggle>();
        toggle.id = id;
        toggle.panel = panel;
        toggle.selectedBg = SceneKit.Cover("On", node, Color.Green, active: true).Node;
        toggle.unSelectedBg = SceneKit.Cover("Off", node, Color.Gray, active: false).Node;
        return toggle;
    }
}

internal static class MainScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Main");
        root.AddComponent<ForcePreload>();
        root.AddComponent<MainPanelControl>();
        root.AddComponent<NeedUpdateChecker>();
        var canvas = new Node("Canvas", root);
        var view = canvas.AddComponent<ViewControl>();
        view.chipsParent = SceneKit.Panel("ChipsParent", canvas);
        GameScenes.SceneChangerNode(root);
    }
}

internal static class TutorialScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Tutorial");
        root.AddComponent<ForcePreload>();
        var control = root.AddComponent<TutorialControl>();
        var canvas = new Node("Canvas", root);
        var done = SceneKit.Button("TutorialDoneButton", canvas, "Дуусгах", control.OnClickTutDoneBtn);
        done.Node.SetActive(false);
        control.tutEnd = done.Node;
        GameScenes.SceneChangerNode(root);
    }
}
