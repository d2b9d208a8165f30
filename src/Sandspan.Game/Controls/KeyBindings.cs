using System.Text;
using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;

namespace Sandspan.Game.Controls;

/// <summary>
/// The player's keys for each action, kept in <c>controls.json</c> in the data folder. A key does
/// one thing: a key already in use, or one the desktop keeps for itself, is refused with what
/// uses it. A damaged file is set aside (never overwritten) and the default keys are used; a file
/// that cannot be read is left alone and nothing is written over it in this run.
/// </summary>
public sealed class KeyBindings
{
    public const string FileName = "controls.json";

    /// <summary>Longest file read: a few hundred bytes are enough for every key.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>One action as the Controls panel lists it: its name, its default keys (their count is the number of keys it can have) and its gamepad button.</summary>
    public sealed record ActionInfo(ControlAction Action, string Label, KeyCode[] Defaults, string Gamepad, bool Fixed = false);

    public static readonly ActionInfo[] Actions =
    [
        new(ControlAction.PickSlot1, "Piece 1", [KeyCode.Alpha1], "-"),
        new(ControlAction.PickSlot2, "Piece 2", [KeyCode.Alpha2], "-"),
        new(ControlAction.PickSlot3, "Piece 3", [KeyCode.Alpha3], "-"),
        new(ControlAction.NextSlot, "Next piece", [KeyCode.Tab], "RB, LB"),
        new(ControlAction.MoveLeft, "Left", [KeyCode.LeftArrow, KeyCode.A], "D-pad"),
        new(ControlAction.MoveRight, "Right", [KeyCode.RightArrow, KeyCode.D], "D-pad"),
        new(ControlAction.MoveUp, "Up", [KeyCode.UpArrow, KeyCode.W], "D-pad"),
        new(ControlAction.MoveDown, "Down", [KeyCode.DownArrow, KeyCode.S], "D-pad"),
        new(ControlAction.FastMove, "5 grains", [KeyCode.LeftShift, KeyCode.RightShift], "-"),
        new(ControlAction.Drop, "Drop", [KeyCode.Space, KeyCode.Return], "A"),
        new(ControlAction.Shovel, "Shovel", [KeyCode.Q], "X"),
        new(ControlAction.ColourMix, "Colour mix", [KeyCode.E], "Y"),
        new(ControlAction.Tickets, "Tickets", [KeyCode.T], "-"),
        // Escape is the way out of every panel, and out of choosing a key.
        new(ControlAction.Back, "Back", [KeyCode.Escape], "B", Fixed: true),
        new(ControlAction.Pause, "Pause", [KeyCode.P], "Start"),
    ];

    /// <summary>Keys the desktop and the panels keep for themselves, with what they do.</summary>
    public static readonly (KeyCode Key, string Use)[] Reserved =
    [
        (KeyCode.F3, "the figures overlay"),
        (KeyCode.F11, "fullscreen"),
        (KeyCode.F12, "pictures"),
        (KeyCode.R, "opening the records"),
    ];

    private static readonly KeyBindings Defaults = new(null, null);

    private readonly KeyCode[][] _keys;
    private readonly string? _path;
    private readonly Log? _log;
    private bool _mayWrite = true;

    private KeyBindings(string? path, Log? log)
    {
        _path = path;
        _log = log;
        _keys = Actions.Select(a => (KeyCode[])a.Defaults.Clone()).ToArray();
    }

    /// <summary>The keys of the running game (read from its data folder the first time); the default keys without a game.</summary>
    public static KeyBindings Current =>
        GameHost.Current is { } host ? HostLocal<KeyBindings>.GetOrAdd(host, static h => Load(h.DataPath, h.Log)) : Defaults;

    /// <summary>Raised after every change of a key.</summary>
    public event Action? Changed;

    /// <summary>Bumped on every change, so that texts made from the keys know when to be made again.</summary>
    public int Version { get; private set; }

    /// <summary>Why the last change could not be stored, or null.</summary>
    public string? SaveProblem { get; private set; }

    public static ActionInfo Info(ControlAction action) => Actions[(int)action];

    /// <summary>The keys of an action, one place per key it can have (<see cref="KeyCode.None"/> where there is none).</summary>
    public IReadOnlyList<KeyCode> KeysOf(ControlAction action) => _keys[(int)action];

    /// <summary>
    /// Puts <paramref name="key"/> in place <paramref name="index"/> of the action's keys; null when
    /// done, otherwise why not, naming the action or use the key already has.
    /// </summary>
    public string? Bind(ControlAction action, int index, KeyCode key)
    {
        var info = Info(action);
        if (info.Fixed || (uint)index >= (uint)_keys[(int)action].Length)
        {
            return $"{info.Label} stays on {KeyNames.Of(info.Defaults[0])}.";
        }
        if (key == _keys[(int)action][index])
        {
            return null;
        }
        if (UseOf(key, action, index) is { } use)
        {
            return $"{KeyNames.Of(key)} is already used for {use}.";
        }
        _keys[(int)action][index] = key;
        OnChanged();
        return null;
    }

    /// <summary>Every action back on its default keys.</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            Actions[i].Defaults.CopyTo(_keys[i], 0);
        }
        OnChanged();
    }

    // What the key does already, other than place (action, index); null when it is free.
    private string? UseOf(KeyCode key, ControlAction action, int index)
    {
        foreach (var (reserved, use) in Reserved)
        {
            if (reserved == key)
            {
                return use;
            }
        }
        for (var a = 0; a < _keys.Length; a++)
        {
            for (var i = 0; i < _keys[a].Length; i++)
            {
                if (_keys[a][i] == key && (a != (int)action || i != index))
                {
                    return Actions[a].Label;
                }
            }
        }
        return null;
    }

    private void OnChanged()
    {
        Version++;
        Save();
        Changed?.Invoke();
    }

    private void Save()
    {
        SaveProblem = null;
        if (_path is null)
        {
            return;
        }
        if (!_mayWrite)
        {
            SaveProblem = $"{FileName} could not be read, so it is not written over";
            return;
        }
        try
        {
            AtomicFile.WriteAllText(_path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = e.Message;
            _log?.Write(LogLevel.Warning, $"Controls: the keys could not be saved to {_path}: {e.Message}");
        }
    }

    private string ToJson()
    {
        var keys = new Dictionary<string, string[]>();
        for (var a = 0; a < Actions.Length; a++)
        {
            if (!Actions[a].Fixed)
            {
                keys[Actions[a].Action.ToString()] = _keys[a].Select(k => k.ToString()).ToArray();
            }
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["keys"] = keys }, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>The keys stored in <paramref name="dataDir"/>, or the defaults (see the class for a file that is damaged or unreadable).</summary>
    public static KeyBindings Load(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        var bindings = new KeyBindings(path, log);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return bindings;
            }
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bindings._mayWrite = false;
            log.Write(LogLevel.Warning, $"Controls: {path} cannot be read ({e.Message}); playing with the default keys, and the file is left as it is.");
            return bindings;
        }
        if (bindings.Read(bytes) is { } problem)
        {
            bindings.ResetKeysOnly();
            var aside = SetAside(path);
            log.Write(LogLevel.Warning, $"Controls: {path} is damaged ({problem}); playing with the default keys"
                + (aside is null ? "." : $", and the file was moved to {Path.GetFileName(aside)}."));
            if (aside is null)
            {
                bindings._mayWrite = false;
            }
        }
        return bindings;
    }

    private void ResetKeysOnly()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            Actions[i].Defaults.CopyTo(_keys[i], 0);
        }
    }

    // Null when read; otherwise what is wrong. Unknown actions and key names are skipped with a line.
    private string? Read(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
            {
                return "no \"keys\" object";
            }
            var skipped = new List<string>();
            foreach (var entry in keys.EnumerateObject())
            {
                if (!IsName(entry.Name) || !Enum.TryParse<ControlAction>(entry.Name, out var action) || !Enum.IsDefined(action) || Info(action).Fixed)
                {
                    skipped.Add(entry.Name);
                    continue;
                }
                if (entry.Value.ValueKind != JsonValueKind.Array)
                {
                    return $"\"{entry.Name}\" is not a list of keys";
                }
                var places = _keys[(int)action];
                var i = 0;
                foreach (var item in entry.Value.EnumerateArray())
                {
                    if (i >= places.Length)
                    {
                        break;
                    }
                    if (item.ValueKind == JsonValueKind.String && IsName(item.GetString()) && Enum.TryParse<KeyCode>(item.GetString(), out var key)
                        && Enum.IsDefined(key) && (key != KeyCode.None || i > 0))
                    {
                        places[i] = key;
                    }
                    else
                    {
                        skipped.Add($"{entry.Name}: {Cut(item.ToString())}");
                    }
                    i++;
                }
            }
            if (skipped.Count > 0)
            {
                _log?.Write(LogLevel.Warning, $"Controls: {skipped.Count} unknown entries in {FileName} were skipped: {Cut(string.Join(", ", skipped))}.");
            }
        }
        for (var a = 0; a < _keys.Length; a++)
        {
            for (var i = 0; i < _keys[a].Length; i++)
            {
                if (_keys[a][i] != KeyCode.None && UseOf(_keys[a][i], (ControlAction)a, i) is { } use)
                {
                    return $"{KeyNames.Of(_keys[a][i])} is given to both {Actions[a].Label} and {use}";
                }
            }
        }
        return null;
    }

    // Names only: the enumerations would also take numbers.
    private static bool IsName(string? s) => !string.IsNullOrEmpty(s) && char.IsAsciiLetter(s[0]);

    private static string Cut(string s) => s.Length <= 120 ? s : s[..120] + "...";

    // The damaged file keeps its content under a name of its own; an earlier one is never replaced.
    private static string? SetAside(string path)
    {
        for (var n = 1; n < 100; n++)
        {
            var aside = n == 1 ? path + ".damaged" : $"{path}.damaged-{n}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
