/*
 * Decodes the image to RGB bytes, counts its distinct colours and measures how much of it lies
 * near each requested colour. The exit code is 0 when all checks pass, 1 for an unreadable image
 * or a failed check, and 2 for bad arguments. A failed check lets the later ones still run and
 * print, while a malformed one ends the run at once.
 */
using System.Globalization;
using StbImageSharp;

// Checks that a screenshot shows a real picture: many colours, and each expected colour on enough pixels.
// Usage: ShotCheck FILE.png [#RRGGBB:minPercent ...]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ShotCheck FILE.png [#RRGGBB:minPercent ...]");
    return 2;
}

ImageResult image;
try
{
    using var stream = File.OpenRead(args[0]);
    image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
}
catch (Exception e)
{
    Console.Error.WriteLine($"ShotCheck: cannot read '{args[0]}': {e.Message}");
    return 1;
}

int pixels = image.Width * image.Height;
var data = image.Data;
var distinct = new HashSet<int>();
for (int i = 0; i < pixels; i++)
    distinct.Add((data[i * 3] << 16) | (data[i * 3 + 1] << 8) | data[i * 3 + 2]);
Console.WriteLine($"ShotCheck: {args[0]}: {image.Width}x{image.Height}, {distinct.Count} distinct colours");

bool ok = true;
if (distinct.Count < 64)
{
    Console.Error.WriteLine("ShotCheck: the picture is blank or nearly one colour");
    ok = false;
}

foreach (var check in args.Skip(1))
{
    var parts = check.Split(':');
    if (parts.Length != 2 || parts[0].Length != 7 || parts[0][0] != '#'
        || !int.TryParse(parts[0].AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
        || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var minPercent))
    {
        Console.Error.WriteLine($"ShotCheck: bad colour check '{check}' (want #RRGGBB:percent)");
        return 2;
    }
    int r = (rgb >> 16) & 0xFF, g = (rgb >> 8) & 0xFF, b = rgb & 0xFF;
    int near = 0;
    for (int i = 0; i < pixels; i++)
    {
        int dr = data[i * 3] - r, dg = data[i * 3 + 1] - g, db = data[i * 3 + 2] - b;
        // Squared RGB distance, at most 576: a pixel 13 off in all three channels gives 507 and
        // counts, one 14 off gives 588 and does not.
        if (dr * dr + dg * dg + db * db <= 24 * 24) near++;
    }
    double percent = 100.0 * near / pixels;
    bool found = percent >= minPercent;
    Console.WriteLine($"ShotCheck: {parts[0]} on {percent:F2}% of pixels (need {minPercent}%): {(found ? "ok" : "MISSING")}");
    // Keeps an earlier failure even when this colour is found.
    ok &= found;
}
return ok ? 0 : 1;
