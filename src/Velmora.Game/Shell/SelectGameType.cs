/*
 * Keeps GameData.LOBBY.GAME_TYPE in step with the chosen tab. A tap goes through
 * SelectGameTypeFunc, which starts the Glide routine; its last step calls SelectGameTypeForce, the
 * one place that stores the type, places the marker and colours the labels. Enabling the component
 * calls that method directly, so the choice returns to the default tab without a glide.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Store;

namespace Velmora.Game.Shell;

/// <summary>
/// The race-age tabs, oldest class first. A tap glides the marker to the tab in a quarter second;
/// the current game type changes only when the glide ends, so a second tap during the glide wins.
/// </summary>
public sealed class SelectGameType : Behaviour
{
    public const int DefaultTab = 2;

    /// <summary>How much of the glide one second covers.</summary>
    public const float GlideSpeed = 4f;

    public Node? indicator;
    public Button[] buttons = [];
    public Label[] texts = [];
    public Color normalColor = Color.White;
    /// <summary>
    /// Indexed by tab, in the same order as buttons and texts; its length decides which tabs are
    /// valid. DefaultTab 2 gives 17.
    /// </summary>
    public int[] gameTypesIndex = [19, 18, 17, 16, 15, 14];

    private Routine? _glide;

    protected override void Awake()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            // The lambda needs its own copy: a for loop shares one i, which would equal
            // buttons.Length by the time of a tap.
            var tab = i;
            buttons[i].AddListener(() => SelectGameTypeFunc(tab));
        }
    }

    protected override void OnEnable() => SelectGameTypeForce(DefaultTab);

    public void SelectGameTypeForce(int index)
    {
        if (!IsTab(index))
        {
            return;
        }
        StopRoutine(_glide);
        _glide = null;
        GameData.LOBBY.GAME_TYPE = gameTypesIndex[index];
        if (indicator is not null && index < buttons.Length)
        {
            indicator.Transform.Position = buttons[index].Transform.Position;
        }
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i].Color = i == index ? Color.White : normalColor;
        }
    }

    public void SelectGameTypeFunc(int index)
    {
        if (!IsTab(index))
        {
            return;
        }
        StopRoutine(_glide);
        _glide = StartRoutine(Glide(index));
    }

    private bool IsTab(int index)
    {
        if (index >= 0 && index < gameTypesIndex.Length)
        {
            return true;
        }
        Log.Write("SelectGameType: no tab " + index);
        return false;
    }

    private IEnumerator Glide(int index)
    {
        // Starting from the marker's present position lets an interrupted glide continue without a
        // jump.
        var from = indicator?.Transform.Position ?? Vector3.Zero;
        var to = index < buttons.Length ? buttons[index].Transform.Position : from;
        var progress = 0f;
        while (progress < 1f)
        {
            // With 0.1 s frames progress runs 0.4, 0.8, 1.2; the clamp below stops the marker
            // overshooting.
            progress += Time.DeltaTime * GlideSpeed;
            if (indicator is not null)
            {
                indicator.Transform.Position = Vector3.Lerp(from, to, Math.Min(progress, 1f));
            }
            yield return null;
        }
        SelectGameTypeForce(index);
    }
}
