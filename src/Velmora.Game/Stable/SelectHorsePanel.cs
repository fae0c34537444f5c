using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Records;

namespace Velmora.Game.Stable;

/// <summary>
/// The horse picker before a race: the horses of the race's age class in a centred row, the one
/// in use marked, and before a random race a short countdown. The horse last picked for each class
/// is remembered (its position among that class's horses), and is the one a lobby is joined with.
/// </summary>
public sealed class SelectHorsePanel : Singleton<SelectHorsePanel>
{
    /// <summary>How far apart the buttons stand, centre to centre.</summary>
    public const float ButtonSpacing = 260;

    public const string TimerFormat = "{0:00}";

    public Pooler? pooler;
    public Node? content;
    public Label? timerTxt;

    /// <summary>What shows the countdown (the label's badge); the label itself when unset.</summary>
    public Node? timerBadge;
    public Button? doneBtn;

    public int age;
    public List<Horse> horses = [];
    public List<HorseButton> buttons = [];

    private HorseButton? _selected;
    private int _secondsLeft;
    private bool _picked;

    /// <summary>The content's x for <paramref name="count"/> buttons: the row's middle on the panel's.</summary>
    public static float ContentX(int count) => (ButtonSpacing - (count * ButtonSpacing)) / 2;

    public float contentX;

    /// <summary>How many buttons the card holds at full size.</summary>
    public int maxVisible = 5;

    public Horse? Selected => _selected?.Horse;

    public int SecondsLeft => _secondsLeft;

    public void ShowPanel(int age, List<Horse> horses, int totalSec)
    {
        this.age = age;
        this.horses = [.. horses];
        if (ViewControl.InstanceOrNull is { } view && view.selectHorsePanel == Node)
        {
            view.ShowSelectHorsePanel();
        }
        else
        {
            Node.SetActive(true);
        }
        pooler?.DisableAll();
        buttons.Clear();
        contentX = ContentX(this.horses.Count);
        if (content is not null)
        {
            // A longer row than the card holds is drawn smaller, whole, rather than cut off.
            var fit = this.horses.Count > maxVisible ? (float)maxVisible / this.horses.Count : 1f;
            content.Transform.LocalScale = new Vector3(fit, fit, 1);
        }
        for (var i = 0; i < this.horses.Count; i++)
        {
            var node = pooler?.Get(Vector3.Zero, Quaternion.Identity);
            if (node?.GetComponent<HorseButton>() is not { } button)
            {
                continue;
            }
            // Named by place, so each horse's button has a stable name to be found by.
            node.Name = "HorseButton" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            node.Rect.Centered(240, 300, contentX + (i * ButtonSpacing), 0);
            button.Init(this.horses[i], i, this);
            buttons.Add(button);
        }
        _selected = null;
        _picked = false;
        var start = LastSelectedIndex(age, this.horses.Count);
        if (start < buttons.Count)
        {
            Select(buttons[start]);
        }
        Cancel(nameof(Tick));
        _secondsLeft = totalSec;
        (timerBadge ?? timerTxt?.Node)?.SetActive(totalSec > 0);
        if (totalSec > 0)
        {
            ScheduleRepeating(nameof(Tick), 0, 1, Tick);
        }
    }

    // Closed by a view switch (the lobby left, the race begun): the countdown goes with it.
    protected override void OnDisable() => Cancel(nameof(Tick));

    private void Tick()
    {
        if (_secondsLeft <= 0)
        {
            Cancel(nameof(Tick));
            // A horse the player pressed is the one they meant, even without the done button.
            if (_picked)
            {
                OnClickDoneBtn();
            }
            else
            {
                Hide();
            }
            return;
        }
        if (timerTxt is not null)
        {
            timerTxt.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TimerFormat, _secondsLeft);
        }
        _secondsLeft--;
    }

    public void OnClickSelectHorse(Horse horse, HorseButton button, int index)
    {
        _ = horse;
        Select(button);
        _picked = true;
        SaveSelectedHorseByAge(age, index);
    }

    private void Select(HorseButton button)
    {
        _selected?.SetSelected(false);
        _selected = button;
        button.SetSelected(true);
    }

    public void OnClickDoneBtn()
    {
        Cancel(nameof(Tick));
        if (Selected is { } horse)
        {
            GameData.LOBBY.SELECTED_HORSE = horse;
            NetworkClient.InstanceOrNull?.ChangeHorse(horse);
        }
        Hide();
    }

    private void Hide()
    {
        Cancel(nameof(Tick));
        if (ViewControl.InstanceOrNull is { } view && view.selectHorsePanel == Node)
        {
            view.Hide(Node);
        }
        else
        {
            Node.SetActive(false);
        }
    }

    public static void SaveSelectedHorseByAge(int age, int index) => PrefsCont.SetInt(LocalKeys.LastSelectedHorse(age), index);

    /// <summary>
    /// The horse of the class last picked, or the first of the class when none was picked or the
    /// one picked is gone; null when the player has no horse of the class.
    /// </summary>
    public static Horse? GetLastSelectedHorseByAge(int age)
    {
        var ofAge = HorsesManager.GetHorsesByAge(age);
        return ofAge.Count == 0 ? null : ofAge[LastSelectedIndex(age, ofAge.Count)];
    }

    private static int LastSelectedIndex(int age, int count)
    {
        var stored = PrefsCont.GetInt(LocalKeys.LastSelectedHorse(age), 0);
        return stored >= 0 && stored < count ? stored : 0;
    }

    public static void ClearLastSelectedHorse() => HorsesManager.ClearLastSelectedHorse();
}
