using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.Localization;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    private static void RegisterLocale(LuaModule m)
    {
        m.StaticClass("Locale")
            .StaticVariable("Language", () => Locale.Language)
            .StaticVariable("DefaultLanguage", () => Locale.DefaultLanguage)
            .RawFunction("Languages", LocaleLanguages)
            .RawFunction("SetLanguage", LocaleSetLanguage)
            .Function<string, string>("Text", key => Locale.Text(key ?? throw new LuaException("Game.Locale.Text: the key must be a string")))
            .Function<string, bool>("Has", key => key is not null && Locale.Has(key))
            .RawFunction("AddTexts", LocaleAddTexts)
            .Function<LuaFunction?>("OnChanged", LocaleOnChanged)
            .End();

        m.Class<LocaleText>("LocaleText", Behaviour)
            .Variable("m_Key", t => t.m_Key, (t, v) =>
            {
                t.m_Key = v ?? string.Empty;
                t.Refresh();
            })
            .Method("Refresh", t => t.Refresh())
            .End();
    }

    // The script's language listener: one at a time, called with the new language after each switch.
    private static Action<string, object?>? s_LocaleListener;
    private static string? s_LocaleNotified;
    private static bool s_LocaleSubscribed;

    private static void LocaleOnChanged(LuaFunction? fn)
    {
        LuaCallbacks.Release(s_LocaleListener);
        s_LocaleListener = LuaCallbacks.Standing<string, object?>(fn, "Game.Locale.OnChanged callback");
        s_LocaleNotified = Locale.Language;
        if (s_LocaleSubscribed) return;
        s_LocaleSubscribed = true;
        Locale.Changed += () =>
        {
            // Texts added to the current language change what is shown, not the language: only a switch is told.
            var now = Locale.Language;
            if (s_LocaleListener is null || now == s_LocaleNotified) return;
            s_LocaleNotified = now;
            s_LocaleListener(now, null);
        };
    }

    // Languages() -> { "en", "zh", ... }
    private static int LocaleLanguages(LuaArgs a)
    {
        var names = Locale.Languages;
        a.NewTable(names.Count);
        for (var i = 0; i < names.Count; i++)
        {
            a.Push(names[i]);
            a.SetIndex(-2, i + 1);
        }
        return 1;
    }

    // SetLanguage(name[, remember = true]): a language without texts is an error and changes nothing.
    private static int LocaleSetLanguage(LuaArgs a)
    {
        var name = a.String(1) ?? throw new LuaException("Game.Locale.SetLanguage: the language must be a string such as \"en\"");
        var remember = a.Count < 2 || a.Get<object>(2) is not false;
        if (!Locale.TrySetLanguage(name, remember, out var error)) throw new LuaException("Game.Locale.SetLanguage: " + error);
        return 0;
    }

    // AddTexts(language, { key = text, ... }): every key and text must be a string; bad input adds nothing.
    private static int LocaleAddTexts(LuaArgs a)
    {
        const string where = "Game.Locale.AddTexts";
        var language = a.String(1) ?? throw new LuaException(where + ": the language must be a string such as \"en\"");
        if (a.TypeOf(2) != LuaType.Table) throw new LuaException(where + ": the texts must be a table of key = text");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        a.SetTop(2);
        a.PushNil();
        while (a.Next(2))
        {
            // Types are checked before reading: converting a number key in place would break the walk.
            if (a.TypeOf(-2) != LuaType.String || a.TypeOf(-1) != LuaType.String)
            {
                var got = $"{a.TypeOf(-2).ToString().ToLowerInvariant()} = {a.TypeOf(-1).ToString().ToLowerInvariant()}";
                a.SetTop(2);
                throw new LuaException($"{where}: every key and text must be a string (got {got})");
            }
            if (texts.Count >= Locale.MaxEntries)
            {
                a.SetTop(2);
                throw new LuaException($"{where}: more than {Locale.MaxEntries} texts");
            }
            texts[a.String(-2)!] = a.String(-1)!;
            a.Pop();
        }
        try
        {
            Locale.AddTexts(language, texts, where);
        }
        catch (ArgumentException e)
        {
            throw new LuaException(e.Message);
        }
        return 0;
    }
}
