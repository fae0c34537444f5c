using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Api;

/// <summary>
/// Another player's name and picture, fetched once for the run. Whoever asks before they arrive is
/// served when they do; later askers are served at once.
/// </summary>
public sealed class PlayerCache
{
    public const string GET_USER_INFO_ENDPOINT = ApiRoutes.NameAndProById;

    public string? username;
    public string? proUrl;
    public Sprite? icon;
    public Action<string>? nameLoadedCallBack;
    public Action<Sprite?>? imageLoadedCallBack;

    /// <summary>An entry for an id not yet known: its name and picture are fetched now.</summary>
    public PlayerCache(string userId, Action<string>? nameLoaded, Action<Sprite?>? imageLoaded)
    {
        Log.Write("PlayerCache " + userId);
        nameLoadedCallBack = nameLoaded;
        imageLoadedCallBack = imageLoaded;
        NetworkRequest.Instance?.Request(GET_USER_INFO_ENDPOINT, [new RequestFeilds("user_id", userId)], data =>
        {
            Log.Write("Success: " + data);
            var answer = WireJson.TryDeserialize<PlayerNameAndPro>(data);
            if (answer is not null)
            {
                Init(answer.Username, answer.ProfileUrl);
            }
        }, _ => Log.Write("Failed: "), false, NetworkRequest.DefaultTimeOut);
    }

    /// <summary>An entry from a known name and picture reference (the picture loads when first asked for).</summary>
    public PlayerCache(string? username, string? proUrl)
    {
        this.username = username;
        this.proUrl = proUrl;
    }

    /// <summary>An entry from a known name and an already loaded picture.</summary>
    public PlayerCache(string username, Sprite? picture)
    {
        this.username = username;
        icon = picture;
    }

    public void Init(string name, string reference)
    {
        username = name;
        proUrl = reference;
        var nameCb = nameLoadedCallBack;
        nameLoadedCallBack = null;
        nameCb?.Invoke(name);
        NetworkRequest.Instance?.GetProImgByUrl(reference, ImageLoaded);
    }

    public void ImageLoaded(Sprite? picture)
    {
        var cb = imageLoadedCallBack;
        imageLoadedCallBack = null;
        cb?.Invoke(picture);
        icon = picture;
    }

    public void SetCallbacks(Action<string>? nameCb, Action<Sprite?>? pictureCb)
    {
        try
        {
            // The first fetch is still out: only its asker is served.
            if (username is null)
            {
                return;
            }
            if ((proUrl is null && icon is null) || (username.Length == 0 && string.IsNullOrEmpty(proUrl)))
            {
                return;
            }
            if (username.Length == 0)
            {
                nameLoadedCallBack = nameCb;
            }
            else
            {
                nameCb?.Invoke(username);
            }
            if (icon is null)
            {
                imageLoadedCallBack = pictureCb;
                NetworkRequest.Instance?.GetProImgByUrl(proUrl, ImageLoaded);
            }
            else
            {
                pictureCb?.Invoke(icon);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("PlayerCache: " + e.Message);
        }
    }
}
