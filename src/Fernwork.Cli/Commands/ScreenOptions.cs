using System.CommandLine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Boot;
using Localization = Fernwork.Runtime.Localization;

namespace Fernwork.Cli.Commands;

/// <summary>
/// --device and --background: play on an emulated phone or tablet screen (or the "device" setting), and
/// send the game to the background and back once it runs, as a phone app would be; --locale, the language
/// the runtime's own texts come in for this run.
/// </summary>
internal sealed class ScreenOptions
{
    public Option<string?> Device { get; } = new("--device")
    {
        Description = $"emulate a device screen: {DeviceScreens.Names}, or WIDTHxHEIGHT@DENSITY such as 1080x2340@3 (F3 outlines the safe area, F4 rotates)",
    };

    public Option<double?> Background { get; } = new("--background")
    {
        Description = "test hook: once the game runs, send it to the background for this many seconds and bring it back",
    };

    public Option<string?> Locale { get; } = new("--locale")
    {
        Description = "the language of the runtime's own texts for this run (zh, en, or one the game brings), before the player's saved choice and the settings",
    };

    public void AddTo(Command command)
    {
        command.Options.Add(Device);
        command.Options.Add(Background);
        command.Options.Add(Locale);
    }

    /// <summary>The choices, checked before anything starts: a bad device name is a usage error.</summary>
    public Choice Read(ParseResult r)
    {
        var text = r.GetValue(Device);
        DeviceScreen? device = null;
        if (text is not null && (device = DeviceScreens.TryParse(text, out var error)) is null) throw new CliException(error!);
        var background = r.GetValue(Background);
        if (background is { } s && !(s >= 0 && s <= 86_400)) throw new CliException("--background must be 0 to 86400 seconds");
        var locale = r.GetValue(Locale);
        if (locale is not null && Localization.LanguageCode.Normalise(locale) is null) throw new CliException($"--locale: \"{locale}\" is not a language name (such as zh, en or en-US)");
        return new Choice(device, background, locale);
    }

    public sealed record Choice(DeviceScreen? Device, double? Background, string? Locale = null)
    {
        public static readonly Choice None = new(null, null);

        /// <summary>
        /// Puts the client on its screen, after its settings are read: --device, else the "device" setting
        /// (a bad one is logged and the plain window kept), and arms the background trip.
        /// </summary>
        public void Apply(IFrameHost host)
        {
            var settings = DeploymentSettings.Current;
            Localization.Locale.CommandLine = Locale;
            var device = Device;
            if (device is null && settings.Device is { } named)
            {
                device = DeviceScreens.TryParse(named, out var error);
                if (device is null) Log.Error($"setting \"device\": {error}; using the plain window");
            }
            if (host is WindowHost window)
            {
                window.BackgroundFrameRate = settings.BackgroundFrameRate;
                if (device is not null) window.UseDevice(device);
            }
            else if (device is not null && host.Graphics is NullGraphicsBackend headless)
            {
                var portrait = device.StartsInPortrait;
                (headless.ScreenWidth, headless.ScreenHeight) = device.SizeIn(portrait);
                Screen.safeArea = device.SafeAreaIn(portrait);
                Screen.orientation = DeviceScreen.OrientationOf(portrait);
                Screen.dpi = device.Dpi;
            }
            if (device is not null) Log.Info($"device screen {device.Name}: {device.Description}");
            if (Background is { } seconds) ArmBackgroundTrip(host, seconds);
        }

        private static void ArmBackgroundTrip(IFrameHost host, double seconds)
        {
            if (host is not WindowHost window)
            {
                Log.Warning("--background needs a window: a headless run has no background to go to");
                return;
            }
            Action? once = null;
            once = () =>
            {
                if (GameManager.Instance is not { m_Init: true }) return;
                EngineLoop.FrameEnded -= once;
                window.SimulateBackground(seconds);
            };
            EngineLoop.FrameEnded += once;
        }
    }
}
