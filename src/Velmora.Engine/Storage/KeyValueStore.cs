using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine.Storage;

/// <summary>
/// The device's key/value store: ints, floats and strings under string keys, one file per profile.
///
/// A key holds one value of one kind; writing a key of another kind replaces it. Reads with the
/// wrong kind answer the default, as an absent key does.
///
/// Writes are kept in memory and written out by <see cref="Flush"/> (the host calls it at the end
/// of every frame and when it stops) or by <see cref="Save"/>. A write goes to a temporary file that
/// is flushed to the disk and then renamed over the store, so a crash at any moment leaves either
/// the previous content or the new one, never a broken file. A store file that cannot be read is
/// renamed aside and the store starts empty: the game keeps running, and the old bytes stay on disk.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private bool _dirty;

    private KeyValueStore(string? path, Action<string> log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file behind the store, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A store with no file, for tools and tests that must not touch the disk.</summary>
    public static KeyValueStore InMemory() => new(null, _ => { });

    /// <summary>Opens (or creates) the store kept in <paramref name="path"/>.</summary>
    public static KeyValueStore Open(string path, Action<string>? log = null)
    {
        var store = new KeyValueStore(Path.GetFullPath(path), log ?? (_ => { }));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _floats.Remove(key);
            _strings.Remove(key);
            if (!_ints.TryGetValue(key, out var old) || old != value)
            {
                _ints[key] = value;
                _dirty = true;
            }
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            if (!_strings.TryGetValue(key, out var old) || old != value)
            {
                _strings[key] = value;
                _dirty = true;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            var removed = _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
            _dirty |= removed;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Every key, for tools and tests.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys).Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _dirty = true;
        }
        Flush();
    }

    /// <summary>Writes pending changes, if any. Returns false when the write failed (it is retried on the next flush).</summary>
    public bool Flush()
    {
        if (FilePath is null)
        {
            lock (_gate)
            {
                _dirty = false;
            }
            return true;
        }

        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }
            bytes = Serialize();
            _dirty = false;
        }

        try
        {
            WriteAtomically(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _dirty = true;
            }
            _log("Store write failed: " + e.Message);
            return false;
        }
    }

    private byte[] Serialize()
    {
        var root = new JsonObject { ["version"] = FormatVersion };
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            ints[k] = v;
        }
        var floats = new JsonObject();
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Round-trip text keeps every bit of the float, on any culture.
            floats[k] = v.ToString("R", CultureInfo.InvariantCulture);
        }
        var strings = new JsonObject();
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            strings[k] = v;
        }
        root["ints"] = ints;
        root["floats"] = floats;
        root["strings"] = strings;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private void Load()
    {
        var path = FilePath!;
        try
        {
            File.Delete(path + ".tmp");
        }
        catch (IOException)
        {
        }

        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = KeepAside(path);
            _log("Store unreadable, kept aside as " + Path.GetFileName(aside) + ": " + e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false })
            ?? throw new FormatException("empty store file");
        var root = node.AsObject();
        var version = root["version"]?.GetValue<int>() ?? throw new FormatException("no version");
        if (version != FormatVersion)
        {
            throw new FormatException("unknown store version " + version.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (k, v) in Section(root, "ints"))
        {
            _ints[k] = Value(v).GetValue<int>();
        }
        foreach (var (k, v) in Section(root, "floats"))
        {
            _floats[k] = float.Parse(Value(v).GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        foreach (var (k, v) in Section(root, "strings"))
        {
            _strings[k] = Value(v).GetValue<string>();
        }
    }

    private static JsonNode Value(JsonNode? node) => node ?? throw new FormatException("null value");

    private static JsonObject Section(JsonObject root, string name) =>
        root[name] as JsonObject ?? throw new FormatException("missing section " + name);

    private static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        File.Move(path, aside);
        return aside;
    }
}
