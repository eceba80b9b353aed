/*
 * Checks the sprites under assets/ against the paths the game builds or sets as scene data,
 * decoding them with the engine's own loader. The animal tests first derive base names from the
 * folder's listing, then build the frame paths from them. The existence tests pass their paths to
 * AssertAllFine, which gathers the problems into one failure message.
 */
using static Assets.Tests.GamePaths;

namespace Assets.Tests;

public class SpriteAssetTests
{
    private const string AnimalsFolder = "Sprites/Animals/";

    /// <summary>Base names as the game derives them: the folder's sprites in ordinal order, name less its last four characters.</summary>
    private static List<string> AnimalBaseNames()
    {
        var names = new Engine.Assets.AssetStore(AssetFiles.Root, new Engine.Diagnostics.Log())
            .LoadAllSprites(AnimalsFolder.TrimEnd('/'))
            .Select(s => s.Name)
            .ToList();
        var bases = new List<string>();
        foreach (var n in names)
        {
            // The last four characters are the frame number, so a name ending in "gorila0003"
            // gives a base ending in "gorila".
            string b = n[..^4];
            // A list keeps the bases in the order first met, which the species order test relies
            // on.
            if (!bases.Contains(b)) bases.Add(b);
        }
        return bases;
    }

    private static void AssertAllFine(IEnumerable<string> paths)
    {
        var list = paths.ToList();
        // The parallel query returns results in no fixed order, so sorting keeps the failure
        // message the same from run to run.
        var problems = list.AsParallel().Select(AssetFiles.SpriteProblem).Where(p => p != null).OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} of {list.Count} sprites are not fine:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Ordinal_listing_of_the_animals_yields_the_species_in_order()
    {
        var bases = AnimalBaseNames();
        Assert.Equal(Names.Length, bases.Count);
        // The position in the listing is the species index, so a file name that sorts elsewhere
        // would give a species another's pictures.
        for (int k = 0; k < Names.Length; k++)
            Assert.True(bases[k].EndsWith(Names[k], StringComparison.Ordinal), $"entry {k} is '{bases[k]}', expected species '{Names[k]}'");
    }

    [Fact]
    public void Every_species_has_its_seven_frames_and_nothing_else()
    {
        var bases = AnimalBaseNames();
        var frames = bases.SelectMany(b => Enumerable.Range(0, 7).Select(j => AnimalsFolder + b + "000" + j)).ToList();
        AssertAllFine(frames);
        // The frames are distinct and known to exist by now, so an equal count means the folder
        // holds no other PNG: ten bases make 70 files.
        Assert.Equal(frames.Count, Directory.GetFiles(Path.Combine(AssetFiles.Root, AnimalsFolder), "*.png").Length);
    }

    [Fact]
    public void Animal_frames_show_different_poses_at_one_size()
    {
        foreach (var b in AnimalBaseNames())
        {
            // All seven frames must share one size, but only frames 0 to 5 are compared with each
            // other, 15 pairs in all; frame 6 may repeat another.
            var imgs = Enumerable.Range(0, 7).Select(j => AssetFiles.LoadPng(AnimalsFolder + b + "000" + j)).ToList();
            Assert.All(imgs, i => Assert.Equal((imgs[0].Width, imgs[0].Height), (i.Width, i.Height)));
            // waiting, accepting, refusing, done and the two idle poses must be told apart
            for (int x = 0; x < 6; x++)
                for (int y = x + 1; y < 6; y++)
                    Assert.False(imgs[x].Pixels.AsSpan().SequenceEqual(imgs[y].Pixels), $"{b}: frames {x} and {y} are the same picture");
        }
    }

    [Fact]
    public void Sprites_loaded_by_built_paths_exist_and_decode() => AssertAllFine(CodeSprites());

    [Fact]
    public void Scene_data_sprites_exist_and_decode() => AssertAllFine(SceneDataSprites());

    /// <summary>
    /// Opacity is sampled: the index starts at the first alpha byte and moves 997 whole pixels at a
    /// time, so it stays on alpha. A 1920x1080 picture gets 2080 samples.
    /// </summary>
    [Fact]
    public void Room_patterns_cover_the_whole_view()
    {
        for (int n = 0; n <= 11; n++)
        {
            var img = AssetFiles.LoadPng("Sprites/Room/Patterns/Room_Pattern_" + n);
            Assert.True(img.Width >= 1920 && img.Height >= 1080, $"pattern {n} is {img.Width}x{img.Height}");
            // As the game scales it: it must cover the whole 16:9 view of 19.2 x 10.8 world units.
            Assert.True(img.WorldSize.X >= 19.2f && img.WorldSize.Y >= 10.8f, $"pattern {n} covers only {img.WorldSize} world units");
            // Cross-multiplying avoids integer division: 1920x1080 gives 17280 on both sides and
            // passes, while 1920x1081 needs 17296 and fails.
            Assert.True(img.Width * 9 >= img.Height * 16, $"pattern {n} is narrower than 16:9");
            // a background has no holes
            for (int i = 3; i < img.Pixels.Length; i += 4 * 997)
                Assert.Equal(255, img.Pixels[i]);
        }
    }

    /// <summary>
    /// The cases lie on both sides of the change from three leading zeros to two, between 9 and 10.
    /// </summary>
    [Fact]
    public void Panel_buttons_use_the_four_digit_suffix()
    {
        Assert.Equal("0000", ButtonNum(0));
        Assert.Equal("0007", ButtonNum(7));
        Assert.Equal("0010", ButtonNum(10));
        Assert.Equal("0011", ButtonNum(11));
    }

    [Fact]
    public void Assets_folder_stays_under_sixty_megabytes()
    {
        // Counts every file in the tree, not only sprites. The limit is 62,914,560 bytes, and the
        // message rounds down to whole megabytes.
        long total = new DirectoryInfo(AssetFiles.Root).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.True(total < 60L * 1024 * 1024, $"assets/ holds {total / 1024 / 1024} MB");
    }
}
