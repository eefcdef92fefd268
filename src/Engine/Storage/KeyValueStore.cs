using System.Text.Json;
using Feria.Engine.Logging;

namespace Feria.Engine.Storage;

/// <summary>
/// A small persistent store of integers by key. Every change is written at once, atomically, to one JSON file; a
/// file that cannot be read is logged and the store starts empty rather than failing the app.
/// </summary>
public sealed class KeyValueStore
{
    private readonly string _file;
    private readonly Log _log;
    private readonly Dictionary<string, int> _values;

    public KeyValueStore(string file, Log log)
    {
        _file = Path.GetFullPath(file);
        _log = log;
        _values = Read();
    }

    public string FilePath => _file;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        AtomicFile.WriteAllBytes(_file, JsonSerializer.SerializeToUtf8Bytes(_values));
    }

    private Dictionary<string, int> Read()
    {
        if (!File.Exists(_file)) return [];
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(_file)) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The stored settings in '{_file}' could not be read and start empty: {e.Message}");
            return [];
        }
    }
}
