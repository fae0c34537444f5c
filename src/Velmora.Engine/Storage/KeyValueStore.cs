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
/// the previous content or the new one, never a broken file.
///
/// Nothing found on the disk stops the game from starting: a store file that cannot be read (bad
/// content, larger than <see cref="MaxFileBytes"/>, a folder, a device) is renamed aside and the
/// store starts empty, and the old bytes stay on disk. A store that cannot be written keeps its
/// values in memory, retries at every flush (one too large to write, at its next change) and says
/// so in the log once, until a write succeeds.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;

    /// <summary>
    /// The largest store file read or written. The store holds settings, ids and small JSON
    /// documents, a few kilobytes; anything near this size is damage, and reading it must not
    /// cost the game its memory.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();

    // Held through a whole flush, so two threads flushing at once never race on the temporary file.
    private readonly object _writeGate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly IClock _clock;
    private bool _dirty;

    // Under _writeGate: the current run of failed writes has been logged.
    private bool _writeFailureReported;

    private KeyValueStore(string? path, Action<string> log, IClock? clock)
    {
        FilePath = path;
        _log = log;
        _clock = clock ?? new SystemClock();
    }

    /// <summary>The file behind the store, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A store with no file, for tools and tests that must not touch the disk.</summary>
    public static KeyValueStore InMemory() => new(null, _ => { }, null);

    /// <summary>
    /// Opens (or creates) the store kept in <paramref name="path"/>. A damaged file is kept aside
    /// under a name dated by <paramref name="clock"/> (the host's; the system's when none is given).
    /// </summary>
    public static KeyValueStore Open(string path, Action<string>? log = null, IClock? clock = null)
    {
        var store = new KeyValueStore(Path.GetFullPath(path), log ?? (_ => { }), clock);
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

    /// <summary>
    /// Writes pending changes, if any. Returns false when the write failed; the values stay in memory
    /// and the write is retried on the next flush.
    /// </summary>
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

        lock (_writeGate)
        {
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

            string failure;
            if (bytes.Length > MaxFileBytes)
            {
                // Written, it would be thrown away as damage at the next start, and every other value
                // with it. The same content would fail again, so only a change brings a new attempt.
                failure = "Store write failed: the store is too large (" + bytes.Length.ToString(CultureInfo.InvariantCulture)
                    + " bytes, at most " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + "); values stay in memory";
            }
            else
            {
                try
                {
                    StoreFile.WriteAtomically(FilePath, bytes);
                    _writeFailureReported = false;
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lock (_gate)
                    {
                        _dirty = true;
                    }
                    failure = "Store write failed, values stay in memory: " + e.Message;
                }
            }

            // The host flushes every frame: one line per run of failures, not one per frame.
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                _log(failure);
            }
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

    private void Load()
    {
        var path = FilePath!;
        ClearLeftoverTemp(StoreFile.TempPath(path));

        if (Directory.Exists(path))
        {
            Damaged(path, "a folder stands where the store file belongs");
            return;
        }
        if (!File.Exists(path))
        {
            return;
        }

        ReadOnlyMemory<byte> bytes;
        try
        {
            bytes = StoreFile.ReadBounded(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Damaged(path, e.Message);
            return;
        }

        try
        {
            Parse(bytes.Span);
        }
        catch (Exception e)
        {
            // Bytes this store did not write can fail the parse in any way; whichever way, they are
            // not a store, and a store that cannot be read must not stop the game from starting.
            Damaged(path, e.Message);
        }
    }

    private void ClearLeftoverTemp(string temp)
    {
        try
        {
            if (Directory.Exists(temp))
            {
                // Left there, it fails every write; aside, it costs nothing and loses nothing.
                var aside = StoreFile.KeepAside(temp, _clock.UtcNow);
                _log("Store temporary file was a folder, kept aside as " + Path.GetFileName(aside));
            }
            else
            {
                // A write cut short before its rename: the store itself is whole.
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writes will fail and say so; reading does not need the temporary file.
            _log("Store temporary file could not be cleared: " + e.Message);
        }
    }

    private void Damaged(string path, string reason)
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        try
        {
            var aside = StoreFile.KeepAside(path, _clock.UtcNow);
            _log("Store unreadable, kept aside as " + Path.GetFileName(aside) + ": " + reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Store unreadable (" + reason + ") and could not be kept aside: " + e.Message);
        }
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        // Editors may put a byte-order mark in front of UTF-8; it says nothing about the content.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }
        var options = new JsonDocumentOptions { AllowTrailingCommas = false, AllowDuplicateProperties = false };
        var node = JsonNode.Parse(bytes, documentOptions: options) ?? throw new FormatException("empty store file");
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
        // This store never writes a key under two kinds; a file that has one was written by something else.
        if (_ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys).Distinct(StringComparer.Ordinal).Count() != _ints.Count + _floats.Count + _strings.Count)
        {
            throw new FormatException("a key stands under two kinds");
        }
    }

    private static JsonNode Value(JsonNode? node) => node ?? throw new FormatException("null value");

    private static JsonObject Section(JsonObject root, string name) =>
        root[name] as JsonObject ?? throw new FormatException("missing section " + name);
}
