using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Api;

/// <summary>The player cache and the profile pictures.</summary>
public sealed partial class NetworkRequest
{
    public const string PictureQuery = "/picture?type=square&height=128&width=128";

    public bool IsUserCached(string userId) => playerCaches.ContainsKey(userId);

    public void AddUserCache(string? userId, string? username, string? proUrl)
    {
        try
        {
            if (userId is null || playerCaches.ContainsKey(userId))
            {
                return;
            }
            playerCaches[userId] = new PlayerCache(username, proUrl);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A cache entry that cannot be made only costs a later fetch.
        }
    }

    public void GetPlayerNameAndProByIdAndCache(string userId, Action<string>? nameLoaded, Action<Sprite?>? imageLoaded)
    {
        if (playerCaches.TryGetValue(userId, out var cached))
        {
            cached.SetCallbacks(nameLoaded, imageLoaded);
            return;
        }
        playerCaches[userId] = new PlayerCache(userId, nameLoaded, imageLoaded);
    }

    public void UpdatePlayerCache(string userId, string username, Sprite? picture)
    {
        var entry = new PlayerCache(username, picture);
        if (!playerCaches.ContainsKey(userId))
        {
            playerCaches[userId] = entry;
            return;
        }
        playerCaches[userId] = entry;
        Log.Write("Update player cache: " + userId + ", " + username);
    }

    /// <summary>
    /// A reference of more than two digits is a Facebook user id (its picture comes from the Graph
    /// API); a shorter number is a built-in avatar's index; anything else names no picture.
    /// </summary>
    public void GetProImgByUrl(string? reference, Action<Sprite?> imageLoaded)
    {
        reference ??= "";
        if (reference.Length > 2 && reference.All(char.IsAsciiDigit))
        {
            Get(GraphUrl + "/" + Uri.EscapeDataString(reference) + PictureQuery, bytes =>
            {
                var picture = bytes is null ? null : Sprite.Decode(bytes, "pro_" + reference);
                if (picture is null)
                {
                    Log.Write("Profile picture failed: " + reference);
                }
                imageLoaded(picture);
            });
            return;
        }
        imageLoaded(int.TryParse(reference, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i)
            ? GetLocalProByIndex(i)
            : defaultNone);
    }

    /// <summary>Built-in avatar <paramref name="index"/> as a picture of its own (its pixels copied out).</summary>
    public Sprite? GetLocalProByIndex(int index)
    {
        if (index < 0 || index >= localProSprites.Length)
        {
            return defaultNone;
        }
        var s = localProSprites[index];
        return new Sprite(s.Name + "_copy", s.Width, s.Height, (byte[])s.Pixels.Clone());
    }
}
