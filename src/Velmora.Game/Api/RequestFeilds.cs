namespace Velmora.Game.Api;

/// <summary>One form field of a server call.</summary>
public sealed class RequestFeilds(string title, string value)
{
    public string title = title;
    public string value = value;
}
