using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Server.Tests.Sockets;

namespace Velmora.Server.Tests.Presence;

/// <summary>
/// A main-socket client that reads events by name: an event the test is not waiting for is kept
/// for later, so a test can ask whether one came before another that it did wait for. Waits are
/// bounded by the raw client's patience, a safety net only.
/// </summary>
internal sealed class PresenceClient : IAsyncDisposable
{
    private readonly RawSocketClient _raw;
    private readonly Dictionary<string, Queue<JsonElement>> _kept = new(StringComparer.Ordinal);

    private PresenceClient(RawSocketClient raw, string connectReply)
    {
        _raw = raw;
        ConnectReply = connectReply;
    }

    /// <summary>The server's answer to joining the main namespace: "40{...}" or a refusal, "44{...}".</summary>
    public string ConnectReply { get; }

    public static async Task<PresenceClient> OpenAsync(Uri uri)
    {
        var raw = await RawSocketClient.ConnectAsync(uri, connectPacket: null);
        await raw.SendAsync("40");
        return new PresenceClient(raw, await raw.ReceiveTextAsync());
    }

    /// <summary>Sends an event with one argument given as JSON text, or none.</summary>
    public Task EmitAsync(string name, string? json = null) =>
        _raw.SendAsync("42[" + JsonSerializer.Serialize(name) + (json is null ? "" : "," + json) + "]");

    public Task EmitAsync(string name, JsonNode payload) => EmitAsync(name, payload.ToJsonString());

    /// <summary>The first argument of the next event called <paramref name="name"/> (an empty object when it has none).</summary>
    public async Task<JsonElement> NextAsync(string name)
    {
        if (_kept.TryGetValue(name, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }
        while (true)
        {
            var text = await _raw.ReceiveTextAsync();
            if (!text.StartsWith("42", StringComparison.Ordinal))
            {
                continue;
            }
            using var doc = JsonDocument.Parse(text[2..]);
            var items = doc.RootElement.EnumerateArray().ToArray();
            var arg = items.Length > 1 ? items[1].Clone() : JsonDocument.Parse("{}").RootElement.Clone();
            var eventName = items[0].GetString()!;
            if (eventName == name)
            {
                return arg;
            }
            if (!_kept.TryGetValue(eventName, out var others))
            {
                _kept[eventName] = others = new Queue<JsonElement>();
            }
            others.Enqueue(arg);
        }
    }

    /// <summary>How many events called <paramref name="name"/> came and were not yet read.</summary>
    public int Kept(string name) => _kept.TryGetValue(name, out var queue) ? queue.Count : 0;

    /// <summary>Forgets what came of <paramref name="name"/> so far.</summary>
    public void Forget(string name) => _kept.Remove(name);

    /// <summary>Leaves the namespace, as a client that closes its socket does first.</summary>
    public Task LeaveAsync() => _raw.SendAsync("41");

    public ValueTask DisposeAsync() => _raw.DisposeAsync();
}
