using System.Text.Json;

namespace Shardrun.Engine;

/// <summary>Stored preferences: a small key-value file in the per-user data folder, written on <see cref="Save"/>.</summary>
public static class PlayerPrefs
{
    public const string FileName = "preferences.json";
    /// <summary>A few dozen settings take a few kilobytes; anything far larger is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    internal sealed class State
    {
        private Dictionary<string, JsonElement>? _values;
        private string? _path;


        /// <summary>The preferences file; defaults to the per-user data folder.</summary>
        public string FilePath
        {
            get => _path ?? Path.Combine(Application.persistentDataPath, FileName);
            set { _path = value; _values = null; _unsaved = false; }
        }

        private Dictionary<string, JsonElement> Values
        {
            get
            {
                if (_values is not null) return _values;
                _values = new Dictionary<string, JsonElement>();
                try
                {
                    if (File.Exists(FilePath) && new FileInfo(FilePath).Length > MaxFileBytes)
                        Debug.LogWarning($"Preferences file {FilePath} is larger than {MaxFileBytes} bytes, so it is not a preferences file this game wrote; using defaults.");
                    else if (File.Exists(FilePath))
                    {
                        _values = Parse(File.ReadAllText(FilePath));
                    }
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"Preferences file {FilePath} could not be read ({e.Message}); using defaults.");
                }
                return _values;
            }
        }

        public bool HasKey(string key) => Values.ContainsKey(key);

        public int GetInt(string key, int defaultValue = 0)
            => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

        public float GetFloat(string key, float defaultValue = 0f)
            => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

        public string GetString(string key, string defaultValue = "")
            => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

        public void SetInt(string key, int value) => Set(key, Element(w => w.WriteNumberValue(value)));
        public void SetFloat(string key, float value) => Set(key, Element(w => w.WriteNumberValue(value)));
        public void SetString(string key, string value) => Set(key, Element(w => w.WriteStringValue(value)));

        // The document and writer APIs only: the shipped build is trimmed, and there the serializer's reflection is
        // switched off, so Deserialize and SerializeToElement would throw on every read and write.
        private static Dictionary<string, JsonElement> Parse(string text)
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException($"the file holds a JSON {doc.RootElement.ValueKind}, not an object");
            var values = new Dictionary<string, JsonElement>();
            foreach (var property in doc.RootElement.EnumerateObject()) values[property.Name] = property.Value.Clone();
            return values;
        }

        private static JsonElement Element(Action<Utf8JsonWriter> write)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(32);
            using (var writer = new Utf8JsonWriter(buffer)) write(writer);
            using var doc = JsonDocument.Parse(buffer.WrittenMemory);
            return doc.RootElement.Clone();
        }

        private static string Serialize(Dictionary<string, JsonElement> values)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in values)
                {
                    writer.WritePropertyName(key);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        public void DeleteKey(string key) => _unsaved |= Values.Remove(key);

        public void DeleteAll()
        {
            _unsaved |= Values.Count > 0;
            Values.Clear();
        }

        private bool _unsaved;

        /// <summary>Something was set or deleted since the file was last written.</summary>
        public bool hasUnsavedChanges => _unsaved;

        private void Set(string key, JsonElement value)
        {
            Values[key] = value;
            _unsaved = true;
        }

        /// <summary>
        /// Writes only when something changed, for the moment the game closes: a file that could not be read this run
        /// is not replaced by the defaults unless the player chose something.
        /// </summary>
        public void SaveIfChanged()
        {
            if (_unsaved) Save();
        }

        /// <summary>Writes the preferences beside the old file first, then replaces it, so a crash keeps one whole file.</summary>
        public void Save()
        {
            try
            {
                var path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, Serialize(Values));
                File.Move(tmp, path, overwrite: true);
                _unsaved = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Preferences could not be saved: {e.Message}");
            }
        }

        /// <summary>Forgets the loaded values (tests; another file).</summary>
        public void Reload()
        {
            _values = null;
            _unsaved = false;
        }
}

    private static State S => EngineWorld.Current.prefs;

    public static string FilePath { get => S.FilePath; set => S.FilePath = value; }
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool hasUnsavedChanges => S.hasUnsavedChanges;
    public static void SaveIfChanged() => S.SaveIfChanged();
    public static void Save() => S.Save();
    public static void Reload() => S.Reload();
}
