using Engine.Access;
using Engine.Animation;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// The object templates of the game scenes: one animal, one food item of a floor and one food item of
/// the roof. Trigger areas decide where a drop lands: an animal's area is larger than its picture, a
/// food item's is a small circle at the point under the finger, and food notices only animals and
/// boxes, never other food.
/// </summary>
public static class GameTemplates
{
    /// <summary>One animal: its picture, the <c>Animal</c> and the area that food items detect.</summary>
    public static ObjectTemplate Animal { get; } = new("Animal", (root, _) => root
        .With<SpriteRenderer>(r => r.SortingOrder = GameLayout.AnimalOrder)
        .With<Animal>()
        .With<TriggerArea2D>(t =>
        {
            t.Shape = TriggerShape.Box;
            t.Size = GameLayout.AnimalTriggerSize;
            t.Layer = GameLayout.AnimalLayer;
            t.Mask = GameLayout.FoodOnlyMask;
        })
        .With<FoodTarget>()
        .With<Selectable>(s => s.Group = GameLayout.TargetGroup)
        .With<Outline>());

    /// <summary>One food item of a floor: its picture on the food canvas, the <c>Food</c> and its small trigger circle.</summary>
    public static ObjectTemplate FloorFood { get; } = new("Food", (root, _) => FoodItem(root));

    /// <summary>One food item of the roof: as on a floor, plus the highlight it plays when counted (its player disabled until then).</summary>
    public static ObjectTemplate RoofFood { get; } = new("Food", (root, _) => FoodItem(root)
        .With<AnimationPlayer>(p =>
        {
            p.Enabled = false;
            p.DefaultState = GameAnimations.Hilight;
            p.AddState(GameAnimations.Hilight, GameAnimations.FoodHilight());
            p.AddState(GameAnimations.Calm(GameAnimations.Hilight), GameAnimations.FoodHilightCalm());
        }));

    private static GameObject FoodItem(GameObject root) => root
        .With<UiImage>(i => i.Size = GameLayout.FoodSize)
        .With<Food>(f => f.animTime = 0.5f)
        .With<TriggerArea2D>(t =>
        {
            t.Shape = TriggerShape.Circle;
            t.Radius = GameLayout.FoodTriggerRadius;
            t.Layer = GameLayout.FoodLayer;
            t.Mask = GameLayout.FoodMask;
        })
        .With<Selectable>(s => s.Group = Food.RestGroup)
        .With<Outline>();
}
