using System.Globalization;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Localization;

/// <summary>
/// The language players see the runtime in, and its string tables: the built-in Chinese and English
/// texts, under the tables a game brings in its content or adds from scripts (a game's entry overrides the
/// built-in one). A key a language lacks falls back to Chinese, with one log line per key and language.
/// Read from any thread; changed on the main thread.
/// </summary>
public static class Locale
{
    public const string DefaultLanguage = ChineseTexts.Language;

    /// <summary>The persistent setting that remembers the language a player chose.</summary>
    public const string SettingKey = GameConst.AppPrefix + "Language";

    /// <summary>The value of "language" that follows the system's language when the game has texts for it.</summary>
    public const string SystemChoice = "system";

    /// <summary>How many keys and texts one game table may hold, and how long a key and a text may be.</summary>
    public const int MaxEntries = 20_000;
    public const int MaxKeyLength = 200;
    public const int MaxTextLength = 20_000;

    // Missing keys are logged once each, up to this many; past it the rest go unlogged.
    private const int MaxLoggedMisses = 1_000;

    private static readonly Lock s_Gate = new();
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> s_BuiltIn = new(StringComparer.Ordinal)
    {
        [ChineseTexts.Language] = ChineseTexts.Table,
        [EnglishTexts.Language] = EnglishTexts.Table,
    };
    private static readonly Dictionary<string, Dictionary<string, string>> s_Game = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_LoggedMisses = new(StringComparer.Ordinal);
    private static volatile string s_Language = DefaultLanguage;

    /// <summary>The language the command line asked for (`--locale`), or null; it decides over every other choice at start.</summary>
    public static string? CommandLine { get; set; }

    /// <summary>Raised on the main thread after the language changed, so shown texts can be set again.</summary>
    public static event Action? Changed;

    /// <summary>The language texts come in ("zh", "en", or a game's own).</summary>
    public static string Language => s_Language;

    /// <summary>Every language with a table, built-in or the game's, in name order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            lock (s_Gate) return s_BuiltIn.Keys.Concat(s_Game.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else in Chinese (logged once), else the key itself (logged once).</summary>
    public static string Text(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var language = s_Language;
        lock (s_Gate)
        {
            if (Find(language, key) is { } text) return text;
            if (language != DefaultLanguage && Find(DefaultLanguage, key) is { } fallback)
            {
                LogMiss(language, key, $"LOCALE: no text \"{key}\" in \"{language}\"; showing the \"{DefaultLanguage}\" text");
                return fallback;
            }
            LogMiss("", key, $"LOCALE: no text \"{key}\" in any language table; showing the key");
            return key;
        }
    }

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}… places filled (numbers written the same everywhere).</summary>
    public static string Format(string key, params object?[] args)
    {
        var pattern = Text(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            // A game's table may break the places of a text: the text shows as it stands rather than nothing.
            lock (s_Gate) LogMiss("format:" + s_Language, key, $"LOCALE: the text \"{key}\" in \"{s_Language}\" has broken {{}} places; showing it unfilled");
            return pattern;
        }
    }

    /// <summary>Whether the current language or Chinese has a text for <paramref name="key"/>.</summary>
    public static bool Has(string key)
    {
        lock (s_Gate) return Find(s_Language, key) is not null || Find(DefaultLanguage, key) is not null;
    }

    /// <summary>
    /// Switches the language; <paramref name="remember"/> keeps the choice for the next start. A language
    /// without any table is refused (the current one stays) with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TrySetLanguage(string? name, bool remember, out string? error)
    {
        var code = Resolve(name);
        if (code is null)
        {
            error = $"no texts for the language \"{name}\" (known: {string.Join(", ", Languages)})";
            return false;
        }
        error = null;
        if (remember)
        {
            PersistentSettings.SetString(SettingKey, code);
            PersistentSettings.Save();
        }
        if (code == s_Language) return true;
        s_Language = code;
        Log.Info($"LOCALE: texts now in \"{code}\"");
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Chooses the language at start: the command line's, else the one the player chose before, else the
    /// deployment setting's, else the packaged configuration's "language" ("system": the system's, when the
    /// game has texts for it), else Chinese. A named language without texts is logged and skipped.
    /// </summary>
    public static void ChooseAtStart(string? commandLine, string? deployment, string? configured) =>
        ChooseAtStart(commandLine, deployment, configured, LanguageCode.FromSystem());

    /// <summary>The same, with the system's language given (normalised, or null for none).</summary>
    internal static void ChooseAtStart(string? commandLine, string? deployment, string? configured, string? system)
    {
        string? saved = PersistentSettings.HasKey(SettingKey) ? PersistentSettings.GetString(SettingKey) : null;
        foreach (var (what, value) in (ReadOnlySpan<(string, string?)>)[("--locale", commandLine), ("the saved choice", saved), ("settings.json \"language\"", deployment), ("config.json \"language\"", configured)])
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            var wanted = value.Trim().Equals(SystemChoice, StringComparison.OrdinalIgnoreCase) ? system : value;
            if (Resolve(wanted) is { } code)
            {
                Apply(code);
                return;
            }
            if (wanted is null) continue; // "system" on a system without a language: the next choice decides
            Log.Warning($"LOCALE: {what} names \"{value}\"{(ReferenceEquals(wanted, value) ? "" : $" (the system's \"{wanted}\")")}, which has no texts (known: {string.Join(", ", Languages)}); trying the next choice");
        }
        Apply(DefaultLanguage);
    }

    private static void Apply(string code)
    {
        if (code == s_Language) return;
        s_Language = code;
        Changed?.Invoke();
    }

    /// <summary>Adds a game's texts for one language, each replacing the entry of the same key. Refuses oversized input whole.</summary>
    public static void AddTexts(string language, IReadOnlyDictionary<string, string> texts, string source)
    {
        var code = LanguageCode.Normalise(language) ?? throw new ArgumentException($"{source}: \"{language}\" is not a language name", nameof(language));
        foreach (var (key, text) in texts)
        {
            if (key.Length is 0 or > MaxKeyLength) throw new ArgumentException($"{source}: a key must be 1 to {MaxKeyLength} characters long", nameof(texts));
            if (text.Length > MaxTextLength) throw new ArgumentException($"{source}: the text of \"{key}\" is longer than {MaxTextLength} characters", nameof(texts));
        }
        lock (s_Gate)
        {
            if (!s_Game.TryGetValue(code, out var table)) table = new Dictionary<string, string>(StringComparer.Ordinal);
            if (texts.Keys.Count(k => !table.ContainsKey(k)) + table.Count > MaxEntries)
                throw new ArgumentException($"{source}: the \"{code}\" table would hold more than {MaxEntries} texts", nameof(texts));
            foreach (var (key, text) in texts) table[key] = text;
            s_Game[code] = table;
        }
        if (code == s_Language) Changed?.Invoke();
    }

    /// <summary>Forgets the game's tables (before they are read again from newer content).</summary>
    public static void ClearGameTexts()
    {
        lock (s_Gate) s_Game.Clear();
    }

    /// <summary>Back to Chinese with the built-in tables only, as at process start (for tests).</summary>
    internal static void Reset()
    {
        lock (s_Gate)
        {
            s_Game.Clear();
            s_LoggedMisses.Clear();
        }
        s_Language = DefaultLanguage;
    }

    /// <summary>The language a name stands for: itself when it has a table, else its first part ("en-us" → "en"), else null.</summary>
    private static string? Resolve(string? name)
    {
        var code = LanguageCode.Normalise(name);
        if (code is null) return null;
        lock (s_Gate)
        {
            if (HasTable(code)) return code;
            var primary = LanguageCode.Primary(code);
            return HasTable(primary) ? primary : null;
        }
    }

    private static bool HasTable(string code) => s_BuiltIn.ContainsKey(code) || s_Game.ContainsKey(code);

    private static string? Find(string language, string key)
    {
        if (s_Game.TryGetValue(language, out var game) && game.TryGetValue(key, out var text)) return text;
        return s_BuiltIn.TryGetValue(language, out var builtIn) && builtIn.TryGetValue(key, out text) ? text : null;
    }

    private static void LogMiss(string language, string key, string line)
    {
        if (s_LoggedMisses.Count >= MaxLoggedMisses || !s_LoggedMisses.Add(language + "\n" + key)) return;
        Log.Warning(line);
    }
}
