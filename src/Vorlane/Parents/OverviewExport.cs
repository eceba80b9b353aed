using System.Text;
using Engine.Rendering;

namespace Vorlane.Parents;

/// <summary>
/// Saves a child's overview: the records as CSV and the pictures as PNG, side by side in a folder, named
/// after the child and the time ("prehled-jana-2026-12-25-1310.csv" and ".png"; a name in use gets "-2", "-3").
/// The child's name is reduced to plain letters and digits, so no name can lead the files anywhere else.
/// Stateless; safe to run off the main thread on its own copies of the data.
/// </summary>
public static class OverviewExport
{
    /// <summary>The files written.</summary>
    public sealed record Files(string Csv, string Png);

    /// <summary>
    /// Writes both files into <paramref name="folder"/> (made if missing): <paramref name="sheet"/> as CSV (UTF-8 with a
    /// byte order mark, <see cref="RecordsCsv"/>) and <paramref name="picture"/> (the pictures as drawn off screen) as PNG.
    /// </summary>
    /// <exception cref="IOException">A file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static Files Save(string folder, string child, DateTimeOffset now, TimeZoneInfo zone, RecordSheet sheet, OffscreenPicture picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(picture);
        Directory.CreateDirectory(folder);
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var stem = $"prehled-{Slug(child)}-{local:yyyy-MM-dd-HHmm}";
        var name = stem;
        for (var n = 2; File.Exists(Path.Combine(folder, name + ".csv")) || File.Exists(Path.Combine(folder, name + ".png")); n++) name = $"{stem}-{n}";
        var csvPath = Path.Combine(folder, name + ".csv");
        var pngPath = Path.Combine(folder, name + ".png");

        using (var writer = new StreamWriter(csvPath, false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)))
            RecordsCsv.Write(writer, sheet);

        using (var png = File.Create(pngPath))
            new StbImageWriteSharp.ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return new Files(csvPath, pngPath);
    }

    /// <summary>The child's name as it goes into a file name: lower-case ASCII letters and digits, other runs as one "-"; "dite" for none.</summary>
    public static string Slug(string name)
    {
        const string accented = "áčďéěíňóřšťúůýžäöüß";
        const string plain = "acdeeinorstuuyzaous";
        var builder = new StringBuilder();
        foreach (var raw in (name ?? "").ToLowerInvariant())
        {
            var at = accented.IndexOf(raw, StringComparison.Ordinal);
            var ch = at < 0 ? raw : plain[at];
            if (ch is >= 'a' and <= 'z' or >= '0' and <= '9') builder.Append(ch);
            else if (builder.Length > 0 && builder[^1] != '-') builder.Append('-');
            if (builder.Length >= 24) break;
        }
        var slug = builder.ToString().Trim('-');
        return slug.Length == 0 ? "dite" : slug;
    }
}
