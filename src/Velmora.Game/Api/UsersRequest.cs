/*
 * Fetches names and pictures for the ids missing from the network's user cache, then runs a
 * callback. GetUserNameAndPros chooses by how many are missing: none calls back at once, one uses
 * the single-user endpoint, and more go as a JSON list to the batch endpoint. The callback and the
 * missing ids are kept in a State taken from ProcessState, and the public properties read them
 * from there.
 */
using System.Text.Json;
using Velmora.Game.Core;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Api;

/// <summary>Makes sure a batch of players is in the cache, with one request for all that are missing.</summary>
public static class UsersRequest
{
    public const string GET_USERS_NAME_PRO_END_POINT = ApiRoutes.NameAndPros;
    public const string GET_USER_INFO_ENDPOINT = ApiRoutes.NameAndProById;

    private sealed class State
    {
        public Action? CallBack;
        public List<string> NotCachedIds = [];
    }

    private static State S => ProcessState.Get<State>();

    public static Action? callBack => S.CallBack;

    public static IReadOnlyList<string> notCachedIds => S.NotCachedIds;

    public static void GetUserNameAndPros(IEnumerable<string?> ids, Action? callBack)
    {
        var network = NetworkRequest.Instance;
        // Without a network the stored state stays as it was and the callback is not run.
        if (network is null)
        {
            return;
        }
        S.CallBack = callBack;
        // The list is built here, before any request goes out. Ids "7", null, "7" and "9" with "9"
        // cached leave just "7", which takes the single-user path.
        S.NotCachedIds = [.. ids.Where(id => !string.IsNullOrEmpty(id) && !network.IsUserCached(id!)).Select(id => id!).Distinct(StringComparer.Ordinal)];
        switch (S.NotCachedIds.Count)
        {
            case 0:
                S.CallBack?.Invoke();
                return;
            case 1:
                network.Request(GET_USER_INFO_ENDPOINT, [new RequestFeilds("user_id", S.NotCachedIds[0])], data =>
                {
                    if (WireJson.TryDeserialize<PlayerNameAndPro>(data) is { } one)
                    {
                        network.AddUserCache(one.Id, one.Username, one.ProfileUrl);
                    }
                    S.CallBack?.Invoke();
                }, null, false, NetworkRequest.DefaultTimeOut);
                return;
            default:
                var list = JsonSerializer.Serialize(new IdList { List = S.NotCachedIds }, WireJson.Options);
                network.Request(GET_USERS_NAME_PRO_END_POINT, [new RequestFeilds("ids", list)], data =>
                {
                    // An unreadable answer counts as an empty list, so nothing is cached but the
                    // callback still runs.
                    foreach (var entry in WireJson.TryDeserialize<NameAndPros>(data)?.List ?? [])
                    {
                        network.AddUserCache(entry.Id, entry.Username, entry.ProfileUrl);
                    }
                    S.CallBack?.Invoke();
                }, null, false, NetworkRequest.DefaultTimeOut);
                return;
        }
    }
}
