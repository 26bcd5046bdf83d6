using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;

namespace Loopvale.Game.Currencies;

/// <summary>
/// The counter bar's template "Form/NumericalPanel", built by code from the art kit's sprites. The bar is a
/// strip along the top of the screen; each counter ("Vitality", "Star", "Coin") has "Icon", "Value" and an
/// "Add" button, and energy has a "Clock" with a "Text" that hides behind it.
/// </summary>
public static class NumericalPanelTemplate
{
    private static readonly Vector2 CounterSize = new(240f, 56f);
    private static readonly Color s_Backing = new(0.1f, 0.12f, 0.18f, 0.75f);

    /// <summary>Registers the template (and the art kit's sprites when they are not registered yet).</summary>
    public static void Register()
    {
        if (!ResourceStore.Exists(NumericalCoin.IconPath))
        {
            IconAssets.Register();
        }
        ResourceStore.RegisterTemplate(NumericalDisplay.TemplatePath, Build);
    }

    private static SceneObject Build()
    {
        var bar = new SceneObject("NumericalPanel").AddComponent<RectTransform>();
        bar.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = new Vector2(0f, -12f);
        bar.SizeDelta = new Vector2(0f, CounterSize.Y);
        Counter(bar.Transform, "Vitality", -300f, NumericalVitality.IconPath, withClock: true);
        Counter(bar.Transform, "Star", 0f, NumericalStar.IconPath, withClock: false);
        Counter(bar.Transform, "Coin", 300f, NumericalCoin.IconPath, withClock: false);
        return bar.SceneObject;
    }

    private static void Counter(Transform bar, string name, float x, string iconPath, bool withClock)
    {
        var counter = UIFactory.CreatePanel(bar, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0f), CounterSize);
        if (withClock)
        {
            // First child: drawn under the counter, so at its hidden place it is covered.
            // Narrow enough to fit between the national screen's back button and the energy counter.
            var clock = UIFactory.CreatePanel(counter.Transform, "Clock", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), NumericalDisplay.ClockHidden, new Vector2(104f, 40f), new Vector2(0.5f, 1f));
            Panel(clock.SceneObject.AddComponent<Image>());
            var glyph = UIFactory.CreateImage(clock.Transform, "Glyph", ResourceStore.Load<Sprite>("UI/Clock"), Color.White, new Vector2(24f), new Vector2(-34f, 0f));
            glyph.RaycastTarget = false;
            var time = UIFactory.CreateText(clock.Transform, "Text", "02:00", 24);
            time.Color = Color.White;
            time.RectTransform.OffsetMin = new Vector2(22f, 0f);
        }
        Panel(UIFactory.CreatePanel(counter.Transform, "Bg").SceneObject.AddComponent<Image>());
        var icon = UIFactory.CreateImage(counter.Transform, "Icon", ResourceStore.Load<Sprite>(iconPath), Color.White, new Vector2(52f), new Vector2(-90f, 0f));
        icon.RaycastTarget = false;
        var value = UIFactory.CreatePanel(counter.Transform, "Value", new Vector2(0.5f), new Vector2(0.5f), new Vector2(4f, 0f), new Vector2(120f, 48f));
        var text = value.SceneObject.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = Color.White;
        text.text = "0";
        var add = UIFactory.CreateButton(counter.Transform, "Add", null, new Vector2(44f), new Vector2(94f, 0f), ResourceStore.Load<Sprite>("UI/ButtonRound"));
        add.TargetGraphic!.Color = new Color(0.35f, 0.7f, 1f);
        var plus = UIFactory.CreateImage(add.Transform, "Plus", ResourceStore.Load<Sprite>("UI/Plus"), Color.White, new Vector2(28f));
        plus.RaycastTarget = false;
    }

    // The art kit's panel, sliced so its corners keep their shape, tinted dark; it lets touches through.
    private static void Panel(Image image)
    {
        image.Sprite = ResourceStore.Load<Sprite>("UI/Panel");
        image.Type = ImageType.Sliced;
        image.Border = IconAssets.PanelBorder;
        image.Color = s_Backing;
        image.RaycastTarget = false;
    }
}
