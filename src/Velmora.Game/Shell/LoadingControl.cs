/*
 * Routes startup: Awake sends a headless build, or a run given the dedicated argument, to the
 * dedicated scene. Otherwise Start applies the stored switches, then a stored flag decides whether
 * the agreement or the login panel shows.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Settings;
using Velmora.Game.Store;

namespace Velmora.Game.Shell;

/// <summary>
/// The login scene's start: the dedicated-server switch, the stored settings and the one-time
/// usage agreement.
/// </summary>
public sealed class LoadingControl : Behaviour
{
    public const string ASK_AGREE = LocalKeys.ASK_AGREE;
    public const string DedicatedArgument = "-dedicated";

    public Node? loginPanel;
    public Node? agreement;
    public Button? agreeBtn;
    public Button? disAgreeBtn;
    public SettingsPanel? settingsPanel;

    protected override void Awake()
    {
        if (Application.IsHeadlessServerBuild)
        {
            Log.Write("DediServer");
            SceneLoader.Load(SceneNames.Dedicated);
            return;
        }
        // Matches a whole argument, case-sensitively, at any position.
        if (Application.CommandLineArgs.Any(a => a == DedicatedArgument))
        {
            SceneLoader.Load(SceneNames.Dedicated);
        }
    }

    protected override void Start()
    {
        settingsPanel?.LoadSettings();
        IninializeAgree();
    }

    public void IninializeAgree()
    {
        // A missing key reads as 0, so a first run asks, as does one after the menu's erase of
        // local data; any non-zero value counts as accepted.
        var agreed = Prefs.GetInt(ASK_AGREE, 0) != 0;
        Log.Write(agreed ? "Agreement: accepted earlier" : "Agreement: asked");
        agreement?.SetActive(!agreed);
        loginPanel?.SetActive(agreed);
    }

    public void OnClickAgree()
    {
        Prefs.SetInt(ASK_AGREE, 1);
        Prefs.Save();
        agreement?.SetActive(false);
        loginPanel?.SetActive(true);
    }

    /// <summary>
    /// Stores nothing, so the next start asks again.
    /// </summary>
    public void OnClickDisAgree() => Application.Quit();
}
