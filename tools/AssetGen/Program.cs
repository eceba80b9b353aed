// The game's picture generator. Draws every sprite under assets/Sprites/ from the emoji vectors
// (animals, foods, motifs) and from shapes drawn here (props, digits, buttons, patterns), and a
// contact sheet of all of them.
//
//   dotnet run --project tools/AssetGen -c Release -- ICONS_JSON ASSETS_DIR CONTACT_SHEET_PNG
//   dotnet run --project tools/AssetGen -c Release -- --icon ASSETS_DIR   (the program's icon alone)
//   dotnet run --project tools/AssetGen -c Release -- --say-again ASSETS_DIR   (the say-again button alone)
//   dotnet run --project tools/AssetGen -c Release -- --home ASSETS_DIR   (the home button alone)
//   dotnet run --project tools/AssetGen -c Release -- --contrast-numbers ASSETS_DIR   (the high-contrast numbers alone)
//   dotnet run --project tools/AssetGen -c Release -- --levels ASSETS_DIR   (each sprite's sizes ready to upload, from its PNG)
//
// Every sprite is drawn at 200 pixels per world unit (twice the game's 100 at 1080p), so it stays
// sharp on a 4K screen; interface sprites are drawn at twice their size on the 1920x1080 canvas.
// Nothing here is random: the same inputs give the same pixels.
using SkiaSharp;

namespace AssetGen;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--say-again")
        {
            // Drawn from shapes alone: no emoji set is needed.
            new SayAgainArt(new Art(null!, args[1])).Draw();
            Console.WriteLine($"wrote {SayAgainArt.Path}");
            return 0;
        }
        if (args.Length == 2 && args[0] == "--contrast-numbers")
        {
            new CounterArt(new Art(null!, args[1])).DrawContrastNumbers();
            Console.WriteLine("wrote Sprites/Counter/Contrast/Number00 … Number10");
            return 0;
        }
        if (args.Length == 2 && args[0] == "--home")
        {
            new HomeArt(new Art(null!, args[1])).Draw();
            Console.WriteLine($"wrote {HomeArt.Path}");
            return 0;
        }
        if (args.Length == 2 && args[0] == "--levels") return StoredSizes.WriteAll(args[1]);
        if (args.Length == 2 && args[0] == "--icon")
        {
            AppIcon.WriteAll(args[1]);
            Console.WriteLine($"wrote the icon in {AppIcon.PngSizes.Length} sizes, .ico and .icns");
            return 0;
        }
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: AssetGen ICONS_JSON ASSETS_DIR CONTACT_SHEET_PNG | AssetGen --icon ASSETS_DIR | AssetGen --levels ASSETS_DIR");
            return 2;
        }
        using var emoji = new Emoji(args[0]);
        var art = new Art(emoji, args[1]);
        art.DrawAll();
        ContactSheet.Write(art.Written, args[1], args[2]);
        Console.WriteLine($"wrote {art.Written.Count} sprites");
        return 0;
    }
}
