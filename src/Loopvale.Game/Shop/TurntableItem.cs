/*
 * Binds one wheel segment's scene node to its prize record. The constructor does the whole set-up
 * once: it finds the child nodes by path, shows either the skin picture or a currency icon with
 * its amount, and ends with the highlight off. Node, record and angle stay fixed afterwards, so a
 * later change to the record is not redrawn. SetLight and IsLit work on the same light node, which
 * holds the highlight state itself.
 */
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Shop;

/// <summary>One prize segment of the lucky wheel: an amount of coins, stars or energy, or a train skin.</summary>
public sealed class TurntableItem
{
    public const string NumericalPath = "Container/Numerical";
    public const string LightPath = "Container/Light";
    public const string SkinPath = "Container/Skin";
    public const string NumberPath = "Container/Numerical/Number";

    /// <summary>
    /// Order matters: the entry at position k is the child node shown for entity type k + 1.
    /// </summary>
    private static readonly string[] s_CurrencyIcons = ["Coin", "Star", "Vitality"];

    private readonly SceneObject? numericalDisplay;
    private readonly SceneObject? goLight;

    /// <summary>Builds segment <paramref name="index"/> on its node for its record.</summary>
    public TurntableItem(Transform node, int index, TurntableEntity entity)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(entity);
        Node = node;
        TurnEntity = entity;
        // Segments sit 60 degrees apart: index 0 gives 0, index 5 gives 300, and index 6 would
        // come round to 360.
        LocalEulerZ = index * 60f;
        numericalDisplay = node.Find(NumericalPath)?.SceneObject;
        goLight = node.Find(LightPath)?.SceneObject;
        var skin = node.Find(SkinPath)?.SceneObject;
        // A missing node is logged rather than thrown, so the uses below must all tolerate null.
        if (numericalDisplay is null || goLight is null || skin is null)
        {
            Log.Error($"TurntableItem: segment {entity.id} lacks its prize, light or skin node; it shows what it has.");
        }
        var isSkin = entity.type == TurntableEntity.SkinType;
        numericalDisplay?.SetActive(!isSkin);
        skin?.SetActive(isSkin);
        if (isSkin)
        {
            var record = SkinLinks.Record(entity.itemId, "the wheel's skin picture");
            // Without a skin record, the item id itself selects the picture.
            SkinLinks.SetPicture(skin?.GetComponent<Image>(), SkinLinks.IconPath(record?.resourceId ?? entity.itemId));
        }
        else if (numericalDisplay is not null)
        {
            for (var k = 0; k < s_CurrencyIcons.Length; k++)
            {
                // Type 2 turns on only "Star" (k = 1); a type outside 1 to 3 leaves all three
                // icons hidden.
                numericalDisplay.Transform.Find(s_CurrencyIcons[k])?.SceneObject.SetActive(entity.type == k + 1);
            }
            if (node.Find(NumberPath)?.SceneObject.GetComponent<Text>() is { } number)
            {
                number.text = entity.number.ToString(CultureInfo.InvariantCulture);
            }
        }
        SetLight(false);
    }

    /// <summary>The segment's node.</summary>
    public Transform Node { get; }

    /// <summary>The segment's record.</summary>
    public TurntableEntity TurnEntity { get; }

    /// <summary>The segment's angle on the wheel.</summary>
    public float LocalEulerZ { get; }

    /// <summary>Where the prize is drawn.</summary>
    public Vector3 numericalPos =>
        numericalDisplay?.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.WorldPosition, 0f) : Vector3.Zero;

    /// <summary>Whether the highlight is on.</summary>
    public bool IsLit => goLight?.ActiveSelf == true;

    /// <summary>Switches the highlight.</summary>
    public void SetLight(bool on) => goLight?.SetActive(on);
}
