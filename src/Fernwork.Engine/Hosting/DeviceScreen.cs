using System.Globalization;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Hosting;

/// <summary>Insets of a screen's unsafe edges in pixels: notch, punch hole, rounded corners, home indicator.</summary>
public readonly record struct ScreenInsets(int Left, int Right, int Top, int Bottom)
{
    public static readonly ScreenInsets None = default;
}

/// <summary>
/// A phone or tablet screen emulated in the desktop window: its pixel size held in portrait, its
/// density, the insets the system reports in each orientation, and the orientation it starts in.
/// </summary>
public sealed record DeviceScreen(
    string Name,
    string Description,
    int PortraitWidth,
    int PortraitHeight,
    float Density,
    ScreenInsets PortraitInsets,
    ScreenInsets LandscapeInsets,
    bool StartsInPortrait)
{
    /// <summary>Android's baseline: a density of 1 is 160 dots per inch.</summary>
    public const float DpiPerDensity = 160f;

    public float Dpi => Density * DpiPerDensity;

    /// <summary>The screen size in pixels held this way.</summary>
    public (int Width, int Height) SizeIn(bool portrait) => portrait ? (PortraitWidth, PortraitHeight) : (PortraitHeight, PortraitWidth);

    /// <summary>The safe area held this way, in pixels from the lower-left corner as the engine measures.</summary>
    public Rect SafeAreaIn(bool portrait)
    {
        var (w, h) = SizeIn(portrait);
        var i = portrait ? PortraitInsets : LandscapeInsets;
        return new Rect(i.Left, i.Bottom, Math.Max(1, w - i.Left - i.Right), Math.Max(1, h - i.Top - i.Bottom));
    }

    public static ScreenOrientation OrientationOf(bool portrait) => portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}

/// <summary>The screens <c>--device</c> names, and the <c>WIDTHxHEIGHT@DENSITY</c> form for any other.</summary>
public static class DeviceScreens
{
    /// <summary>Largest side of a custom screen: bounds the offscreen frame it is drawn into.</summary>
    public const int MaxSide = 8192;

    public static readonly IReadOnlyList<DeviceScreen> Table =
    [
        new("phone-16x9", "16:9 phone, 1080 × 1920 at 3×, no cut-outs", 1080, 1920, 3f, ScreenInsets.None, ScreenInsets.None, false),
        new("notch-19.5x9", "19.5:9 notched phone in landscape, 1125 × 2436 at 3× (notch, rounded corners, home indicator)", 1125, 2436, 3f,
            new ScreenInsets(0, 0, 132, 102), new ScreenInsets(132, 132, 0, 63), false),
        new("notch-19.5x9-portrait", "the same notched phone held upright", 1125, 2436, 3f,
            new ScreenInsets(0, 0, 132, 102), new ScreenInsets(132, 132, 0, 63), true),
        new("punch-20x9", "20:9 Android phone with a punch-hole camera, 1080 × 2400 at 2.75×", 1080, 2400, 2.75f,
            new ScreenInsets(0, 0, 110, 0), new ScreenInsets(110, 0, 0, 0), false),
        new("tablet-4x3", "4:3 tablet, 1536 × 2048 at 2×, no cut-outs", 1536, 2048, 2f, ScreenInsets.None, ScreenInsets.None, false),
    ];

    /// <summary>Names of the table, for help texts and errors.</summary>
    public static string Names => string.Join(", ", Table.Select(static d => d.Name));

    /// <summary>
    /// A table entry by name (any case), or <c>WIDTHxHEIGHT@DENSITY</c> (density optional, 1 to 10) for
    /// another screen without cut-outs, held as its numbers say. Null with <paramref name="error"/> when it is neither.
    /// </summary>
    public static DeviceScreen? TryParse(string text, out string? error)
    {
        error = null;
        var name = text.Trim();
        foreach (var d in Table)
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        var at = name.IndexOf('@');
        var size = at < 0 ? name : name[..at];
        var density = 1f;
        var x = size.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(size[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(size[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && (at < 0 || float.TryParse(name[(at + 1)..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out density)))
        {
            if (w < 64 || h < 64 || w > MaxSide || h > MaxSide)
            {
                error = $"device screen {name}: each side must be 64 to {MaxSide} pixels";
                return null;
            }
            if (!(density >= 1f && density <= 10f))
            {
                error = $"device screen {name}: the density after @ must be 1 to 10";
                return null;
            }
            var portrait = h >= w;
            return new DeviceScreen(name, $"custom {w} × {h} at {density.ToString(CultureInfo.InvariantCulture)}×",
                Math.Min(w, h), Math.Max(w, h), density, ScreenInsets.None, ScreenInsets.None, portrait);
        }
        error = $"unknown device screen \"{name}\": use one of {Names}, or WIDTHxHEIGHT@DENSITY such as 1080x2340@3";
        return null;
    }
}
