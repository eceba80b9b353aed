using SkiaSharp;
using static AssetGen.Paint;

namespace AssetGen;

/// <summary>The ten foods, one for each species.</summary>
internal sealed class FoodArt(Art art) : Painter(art)
{
    /// <summary>Food kind k is what species k eats: banán, moucha, větvička, stehýnko, ryba, kukuřice, mrkev, kost, baterie, hvězdička.</summary>
    public static readonly string[] FoodEmoji =
    [
        "banana", "fly", "herb", "poultry-leg", "fish", "ear-of-corn", "carrot", "bone", "battery", "glowing-star",
    ];

    // 1.5 units at 200 px per unit.
    private const int FoodSize = 300;

    public override void Draw()
    {
        for (int k = 0; k < FoodEmoji.Length; k++)
        {
            string name = FoodEmoji[k];
            Save($"Sprites/Food/F-Food000{k}", FoodSize, FoodSize, c =>
            {
                Shadow(c, 150, 272, 100, 14, 40);
                emoji.Draw(c, name, new SKRect(22, 12, 278, 268));
            });
        }
    }
}
