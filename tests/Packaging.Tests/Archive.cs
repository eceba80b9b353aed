using System.Formats.Tar;
using System.IO.Compression;

namespace Packaging.Tests;

/// <summary>Unpacks and lists the packages as a user's unpacking tool would.</summary>
public static class Archive
{
    /// <summary>Unpacks a .tar.gz into <paramref name="folder"/>, keeping the files' modes.</summary>
    public static void ExtractTarGz(string archive, string folder)
    {
        Directory.CreateDirectory(folder);
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: false);
    }

    /// <summary>The files of a zip (no folder entries) by their path, with the Unix mode each was stored with.</summary>
    public static Dictionary<string, (ZipArchiveEntry Entry, UnixFileMode Mode)> ZipFiles(ZipArchive zip) =>
        zip.Entries.Where(e => !e.FullName.EndsWith('/'))
            .ToDictionary(e => e.FullName, e => (e, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF)), StringComparer.Ordinal);

    /// <summary>The bytes of a zip entry.</summary>
    public static byte[] Read(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
