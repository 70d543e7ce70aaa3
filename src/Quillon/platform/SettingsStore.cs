using System.Globalization;
using System.Text.Json;

namespace Quillon.Platform;

/// <summary>
/// A device's stored settings: typed key/value pairs (int, float, string) kept in settings.json in the config
/// folder. Reads of a missing key, or of a key stored with another type, give the default. Changes live in memory
/// until <see cref="Save"/> (also called when the device shuts down with unsaved changes); a save writes a temp file
/// and renames it over the old one. A damaged or unreadable file gives defaults and one log line, and stays as it is
/// until the next save.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private bool changed;

    internal SettingsStore(string filePath, DebugLog log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Raised after a key was set or deleted (null after <see cref="DeleteAll"/>).</summary>
    public event Action<string?>? Changed;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            changed = true;
            Changed?.Invoke(key);
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        changed = true;
        Changed?.Invoke(null);
    }

    /// <summary>Writes all settings to the file atomically. A failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        var tmp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (key, e) in values)
                    {
                        w.WriteStartObject(key);
                        switch (e.Kind)
                        {
                            case Kind.Int: w.WriteNumber("int", e.Int); break;
                            case Kind.Float: w.WriteNumber("float", e.Float); break;
                            default: w.WriteString("string", e.Text); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"Settings could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    internal void SaveIfChanged()
    {
        if (changed)
            Save();
    }

    private void Put(string key, Entry e)
    {
        values[key] = e;
        changed = true;
        Changed?.Invoke(key);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                read[p.Name] = ReadEntry(p.Value);
            foreach (var (k, v) in read)
                values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            log.Line($"Settings file {FilePath} is damaged or unreadable, using defaults: {e.Message}");
        }
    }

    private static Entry ReadEntry(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object)
            foreach (var p in v.EnumerateObject())
                switch (p.Name)
                {
                    case "int": return new Entry(Kind.Int, p.Value.GetInt32(), 0, null);
                    case "float": return new Entry(Kind.Float, 0, p.Value.GetDouble(), null);
                    case "string": return new Entry(Kind.String, 0, 0, p.Value.GetString() ?? "");
                }
        throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"a value is not {{\"int\"|\"float\"|\"string\": ...}}: {v.GetRawText()}"));
    }
}

/// <summary>The current device's stored settings, for game code.</summary>
public static class Settings
{
    private static SettingsStore S => Device.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
