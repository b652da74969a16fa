using System.Text.Json;

namespace Brimhollow.Platform;

/// <summary>
/// The player's settings (graphics preset, window, frame pacing, volumes, camera, display, palette and
/// the key and pad bindings), kept in their own file in the data directory, apart from saved progress.
/// Loading checks every value: a damaged file is kept aside and the defaults are used; a value out of
/// range, of the wrong kind or naming nothing known falls back to its default, with one log line each.
/// Saving replaces the file atomically. Main thread only.
/// </summary>
public sealed class PlayerSettings
{
    public const string DefaultFileName = "settings.json";

    /// <summary>Files larger than this are not read (a settings file is a few kilobytes).</summary>
    public const int MaxFileBytes = 64 * 1024;

    public const int MinWindowWidth = 640, MaxWindowWidth = 7680;
    public const int MinWindowHeight = 360, MaxWindowHeight = 4320;
    public const int MinFrameCap = 20, MaxFrameCap = 500;
    public const float MinTextScale = 0.8f, MaxTextScale = 1.5f;
    public const int CameraModes = 3;

    /// <summary>The chosen preset; null until the player chooses one (the host then picks for the machine).</summary>
    public QualityPreset? Quality { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;
    /// <summary>Frames per second at most; 0 means no cap.</summary>
    public int FrameCap { get; set; }
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>The chase camera's mode a drive starts in: 0 chase, 1 close, 2 high.</summary>
    public int CameraMode { get; set; }
    public bool ShowFps { get; set; }
    /// <summary>Size of all UI text relative to the design, <see cref="MinTextScale"/> … <see cref="MaxTextScale"/>.</summary>
    public float TextScale { get; set; } = 1f;
    /// <summary>HUD and minimap colours told apart without red against green.</summary>
    public bool ColourBlindPalette { get; set; }
    /// <summary>The light the city is shown in, by the game's name for it ("day", "dusk", "night", …); lower-case letters and dashes.</summary>
    public string TimeOfDay { get; set; } = "day";
    /// <summary>The corner map turns with the car, so that ahead is up.</summary>
    public bool TurnMapWithCar { get; set; }

    /// <summary>
    /// The GL renderer of the last run: multisampling is fixed before the window opens, so whether it is
    /// affordable is judged by the renderer seen last time.
    /// </summary>
    public string? LastRenderer { get; set; }

    /// <summary>Keys per action name, as the player remapped them; actions not listed keep their defaults.</summary>
    public Dictionary<string, Key[]> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>Pad buttons per action name, as the player remapped them.</summary>
    public Dictionary<string, GamepadButton[]> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised after <see cref="NotifyChanged"/>: the hosts and the game apply what moved.</summary>
    public event Action? Changed;

    /// <summary>Bumped by every <see cref="NotifyChanged"/>.</summary>
    public int Version { get; private set; }

    public void NotifyChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The file these settings were loaded from and are saved to; null keeps them in memory only.</summary>
    public string? Path { get; private set; }

    private DebugLog? _log;

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>; missing means defaults, damaged means defaults and the
    /// file kept aside. Never throws: whatever is at that name (a pipe, a link to a device, bytes that are not
    /// text), the game starts.
    /// </summary>
    public static PlayerSettings Load(string path, DebugLog? log = null) => Load(path, log, StorageIo.Instance);

    internal static PlayerSettings Load(string path, DebugLog? log, IStorageIo io)
    {
        var s = new PlayerSettings { Path = path, _log = log };
        string? text;
        try
        {
            text = DataFile.TryReadText(io, path, MaxFileBytes);
        }
        catch (DataFileException e) when (e.CannotOpen)
        {
            // Not damage: the file may be fine once the disk or the permission is. Saving over it would lose it.
            s.Path = null;
            log?.Error($"Settings {path} {e.Fault}; left it as it is, using the defaults, and this game's changes to them are not saved.");
            return s;
        }
        catch (DataFileException e)
        {
            s.KeepAside(io, e.Fault);
            return s;
        }
        if (text == null) return s;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                s.KeepAside(io, "could not be read (not a JSON object)");
                return s;
            }
            s.ReadFrom(doc.RootElement);
        }
        catch (JsonException e)
        {
            s = new PlayerSettings { Path = path, _log = log };
            s.KeepAside(io, $"could not be read (not valid JSON: {e.Message})");
        }
        catch (InvalidOperationException e)
        {
            // A string the reader cannot give as text (an escaped half of a surrogate pair, "\ud800").
            s = new PlayerSettings { Path = path, _log = log };
            s.KeepAside(io, $"could not be read (not valid JSON: {e.Message})");
        }
        return s;
    }

    /// <summary>
    /// Renames the damaged file to a free "settings.json.damaged-N" (a link is renamed, never what it points to).
    /// When that fails the file stays, and so that nothing of it is lost the settings of this game are not saved.
    /// </summary>
    /// <param name="fault">What is wrong, as it follows the path in the log ("is not UTF-8 text").</param>
    private void KeepAside(IStorageIo io, string fault)
    {
        var path = Path!;
        string why = "no free name";
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            full = "";
            why = "the path is not usable";
        }
        for (int n = 1; n <= MaxAsideNames && full.Length > 0; n++)
        {
            string aside = $"{full}.damaged-{n}";
            if (io.Exists(aside)) continue;
            try
            {
                io.MoveAside(full, aside);
                _log?.Error($"Settings {path} {fault}; kept it as {System.IO.Path.GetFileName(aside)} and using the defaults.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (io.Exists(aside)) continue; // taken in between: the next name
                why = e.Message;
                break;
            }
        }
        Path = null;
        _log?.Error($"Settings {path} {fault}, nor could it be kept aside ({why}); using the defaults, and this game's changes to them are not saved.");
    }

    /// <summary>Damaged settings files kept aside at most, before the next one is left where it is.</summary>
    private const int MaxAsideNames = 1000;

    private void Problem(string field, string what) => _log?.Message($"Settings: {field} {what}; using the default.");

    private void ReadFrom(JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "quality":
                    if (v.ValueKind == JsonValueKind.Null) Quality = null;
                    else if (v.ValueKind == JsonValueKind.String && QualityPresets.Parse(v.GetString()) is { } q) Quality = q;
                    else Problem("quality", "is not low, medium or high");
                    break;
                case "windowWidth": WindowWidth = Int(p.Name, v, MinWindowWidth, MaxWindowWidth, WindowWidth); break;
                case "windowHeight": WindowHeight = Int(p.Name, v, MinWindowHeight, MaxWindowHeight, WindowHeight); break;
                case "fullscreen": Fullscreen = Bool(p.Name, v, Fullscreen); break;
                case "vsync": Vsync = Bool(p.Name, v, Vsync); break;
                case "frameCap":
                    int cap = Int(p.Name, v, 0, MaxFrameCap, FrameCap);
                    if (cap != 0 && cap < MinFrameCap) Problem(p.Name, $"is below {MinFrameCap}");
                    else FrameCap = cap;
                    break;
                case "musicVolume": MusicVolume = Float(p.Name, v, 0f, 1f, MusicVolume); break;
                case "effectsVolume": EffectsVolume = Float(p.Name, v, 0f, 1f, EffectsVolume); break;
                case "cameraMode": CameraMode = Int(p.Name, v, 0, CameraModes - 1, CameraMode); break;
                case "showFps": ShowFps = Bool(p.Name, v, ShowFps); break;
                case "turnMapWithCar": TurnMapWithCar = Bool(p.Name, v, TurnMapWithCar); break;
                case "textScale": TextScale = Float(p.Name, v, MinTextScale, MaxTextScale, TextScale); break;
                case "colourBlindPalette": ColourBlindPalette = Bool(p.Name, v, ColourBlindPalette); break;
                case "timeOfDay":
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 32 } tod && tod.All(c => c is (>= 'a' and <= 'z') or '-')) TimeOfDay = tod;
                    else Problem("timeOfDay", "is not a time of day's name");
                    break;
                case "lastRenderer":
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: <= 256 } lr) LastRenderer = lr;
                    else if (v.ValueKind != JsonValueKind.Null) Problem("lastRenderer", "is not a renderer name");
                    break;
                case "keys": ReadMap(p.Name, v, Keys, allowEmpty: false); break;
                case "buttons": ReadMap(p.Name, v, Buttons, allowEmpty: true); break;
                default: _log?.Message($"Settings: unknown entry '{p.Name}' ignored."); break;
            }
        }
    }

    private int Int(string name, JsonElement v, int min, int max, int fallback)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            if (n >= min && n <= max) return n;
            Problem(name, $"{n} is outside {min} … {max}");
            return fallback;
        }
        Problem(name, "is not a whole number");
        return fallback;
    }

    private float Float(string name, JsonElement v, float min, float max, float fallback)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d))
        {
            if (d >= min && d <= max) return (float)d;
            Problem(name, $"{d} is outside {min} … {max}");
            return fallback;
        }
        Problem(name, "is not a number");
        return fallback;
    }

    private bool Bool(string name, JsonElement v, bool fallback)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Problem(name, "is not true or false");
        return fallback;
    }

    /// <summary>
    /// Reads action → names; a list naming anything unknown is dropped whole, and so is an empty key list:
    /// an action without a key could never be done again.
    /// </summary>
    private void ReadMap<T>(string name, JsonElement v, Dictionary<string, T[]> into, bool allowEmpty) where T : struct, Enum
    {
        if (v.ValueKind != JsonValueKind.Object) { Problem(name, "is not a table of actions"); return; }
        foreach (var action in v.EnumerateObject())
        {
            if (action.Value.ValueKind != JsonValueKind.Array) { Problem($"{name}.{action.Name}", "is not a list"); continue; }
            var list = new List<T>();
            bool bad = false;
            foreach (var item in action.Value.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && Enum.TryParse<T>(item.GetString(), ignoreCase: false, out var e)
                    && Enum.IsDefined(e) && !int.TryParse(item.GetString(), out _))
                {
                    if (!list.Contains(e)) list.Add(e);
                }
                else bad = true;
            }
            if (bad) { Problem($"{name}.{action.Name}", "names something unknown"); continue; }
            if (list.Count == 0 && !allowEmpty) { Problem($"{name}.{action.Name}", "leaves the action without a key"); continue; }
            into[action.Name] = list.ToArray();
        }
    }

    /// <summary>The settings as the file holds them.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (Quality is { } q) w.WriteString("quality", QualityPresets.Name(q));
            else w.WriteNull("quality");
            w.WriteNumber("windowWidth", WindowWidth);
            w.WriteNumber("windowHeight", WindowHeight);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("vsync", Vsync);
            w.WriteNumber("frameCap", FrameCap);
            w.WriteNumber("musicVolume", MathF.Round(MusicVolume, 3));
            w.WriteNumber("effectsVolume", MathF.Round(EffectsVolume, 3));
            w.WriteNumber("cameraMode", CameraMode);
            w.WriteBoolean("showFps", ShowFps);
            w.WriteBoolean("turnMapWithCar", TurnMapWithCar);
            w.WriteNumber("textScale", MathF.Round(TextScale, 3));
            w.WriteBoolean("colourBlindPalette", ColourBlindPalette);
            w.WriteString("timeOfDay", TimeOfDay);
            if (LastRenderer != null) w.WriteString("lastRenderer", LastRenderer);
            WriteMap(w, "keys", Keys);
            WriteMap(w, "buttons", Buttons);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteMap<T>(Utf8JsonWriter w, string name, Dictionary<string, T[]> map) where T : struct, Enum
    {
        w.WriteStartObject(name);
        foreach (var (action, items) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartArray(action);
            foreach (var i in items) w.WriteStringValue(i.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Writes the file (atomically); false, with a log line, when it cannot be written.</summary>
    public bool Save()
    {
        if (Path == null) return true;
        try
        {
            AtomicFile.Write(StorageIo.Instance, System.IO.Path.GetFullPath(Path), ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Settings could not be saved to {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>In-memory settings with their defaults (tests, benches, the headless host).</summary>
    public static PlayerSettings Defaults() => new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, PlayerSettings> PerScene = new();

    /// <summary>The settings the scene runs with (the host sets them; defaults in memory otherwise).</summary>
    public static PlayerSettings For(Scene scene) => PerScene.GetValue(scene, static _ => new PlayerSettings());

    /// <summary>Makes <paramref name="settings"/> the scene's settings.</summary>
    public static void Use(Scene scene, PlayerSettings settings)
    {
        PerScene.AddOrUpdate(scene, settings);
    }
}
