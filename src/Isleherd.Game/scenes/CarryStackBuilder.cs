using System.Numerics;
using Isleherd.Engine;
using static Isleherd.Game.Scenes.Models.ModelParts;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The columns of bottles on the herdsman's back. Each column is a node on his back with its base under
/// it at no offset and twice the scale, so that a bottle settles exactly where its flight ended: it lands
/// at half its height above the base in the base's doubled space.
/// </summary>
public static class CarryStackBuilder
{
    public static PlayerStacking Build(Scene scene, Transform herdsman, StackSettings settings)
    {
        var root = Node(scene, herdsman, "Milk Stack", Vector3.Zero);
        var turn = Node(scene, root.Transform, "Bottle Turn", Vector3.Zero);
        turn.Transform.LocalScale = new Vector3(1f, settings.SpacingScale, 1f);
        var stacking = herdsman.GameObject.AddComponent(new PlayerStacking
        {
            rotateLike = turn.Transform,
            additiveY = settings.AdditiveY,
            milkParent = root.Transform,
        });
        for (var i = 0; i < settings.Columns.Count; i++)
        {
            var c = settings.Columns[i];
            var column = Node(scene, root.Transform, $"Column {i + 1}", LayoutMath.Point(c));
            var b = Node(scene, column.Transform, "Base", Vector3.Zero);
            b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            stacking.stackDictionaries.Add(new StackDictionary { order = i, stackStartTransform = b.Transform, maxCount = settings.MaxCount });
        }
        return stacking;
    }
}
