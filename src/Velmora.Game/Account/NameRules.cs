using Velmora.Engine.UI;

namespace Velmora.Game.Account;

/// <summary>What a player's name may hold: the font draws no emoji, and a name is seen by everyone it races.</summary>
public static class NameRules
{
    public const string NoEmoji = "Нэрэнд эможи ашиглах боломжгүй.";

    /// <summary>Keeps emoji out of a name field, and says why through <paramref name="say"/> when one is typed or pasted.</summary>
    public static void Guard(InputField field, Action<string> say)
    {
        field.Accepts = cp => !Emoji.Is(cp);
        field.AddRefusedListener(_ => say(NoEmoji));
    }
}
