using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using static Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// Content of the two shared overlays of the stage screen, built by code: the floating tip
/// "Tip/TipWindow" (a dark pill low on the screen that pops in, stays a moment and fades out by its own
/// clip), the top-up panel "HintPanel" (a dimmed dialog offering one currency for a video) and the notice
/// "Tip/SaveNotice" (a dimmed card saying progress cannot be saved, with OK).
/// </summary>
public static class StageOverlayTemplates
{
    /// <summary>Seconds a tip stays before it is gone.</summary>
    public const float TipSeconds = 1.9f;

    /// <summary>Registers both templates with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        ResourceStore.RegisterTemplate(TipControl.TemplatePath, BuildTipWindow);
        ResourceStore.RegisterTemplate(HintPanel.TemplatePath, BuildHintPanel);
        ResourceStore.RegisterTemplate(SaveNotice.TemplatePath, BuildSaveNotice);
    }

    // A dimmed card over everything: what happened, what it means for the player, and OK.
    private static SceneObject BuildSaveNotice()
    {
        var root = Root("SaveNotice");
        DimRoot(root);
        var panel = Panel(root.Transform, "Panel", Centre, Vector2.Zero, new Vector2(640f, 400f), Card);
        Appear(panel);
        var p = panel.Transform;
        Label(p, "Title", "save.title", 40, Ink, Top, new Vector2(0f, -56f), new Vector2(580f, 60f));
        Label(p, "Body", "", 28, SoftInk, Centre, new Vector2(0f, 20f), new Vector2(560f, 170f));
        Button(p, "OKBtn", "save.ok", Bottom, new Vector2(0f, 64f), new Vector2(260f, 84f), Go, GoEdge);
        return root.SceneObject;
    }

    private static SceneObject BuildTipWindow()
    {
        var window = PanelOn(Root("TipWindow", Bottom, new Vector2(0f, 150f), new Vector2(560f, 76f), new Vector2(0.5f, 0f)), Night.WithAlpha(0.9f));
        window.RaycastTarget = false;
        var obj = window.SceneObject;
        obj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var text = Label(obj.Transform, "Text", "", 32, Color.White, Centre, Vector2.Zero, new Vector2(520f, 64f));
        text.RaycastTarget = false;

        // Pops in, holds, fades out; the last event hides the window.
        var clip = new AnimationClip("TipShow", TipSeconds);
        clip.AddTrack("", AnimatedProperty.LocalScale,
            new Keyframe(0f, new Vector3(0.8f, 0.8f, 1f), KeyInterpolation.Smooth),
            new Keyframe(0.18f, Vector3.One));
        clip.AddTrack("", AnimatedProperty.Alpha,
            new Keyframe(0f, 0f),
            new Keyframe(0.15f, 1f),
            new Keyframe(TipSeconds - 0.3f, 1f),
            new Keyframe(TipSeconds, 0f));
        clip.AddEvent(new AnimationEvent { Time = TipSeconds, FunctionName = TipWindowLife.EndEventName });
        obj.AddComponent<TipWindowLife>();
        var animation = obj.AddComponent<Animation>();
        animation.AddClip(clip);
        animation.UseUnscaledTime = true;
        return obj;
    }

    private static SceneObject BuildHintPanel()
    {
        var root = Root("HintPanel");
        DimRoot(root);
        var panel = Panel(root.Transform, "Panel", Centre, new Vector2(0f, 10f), new Vector2(480f, 440f), Card);
        Appear(panel);
        var p = panel.Transform;
        Label(p, "Title", "hintpanel.title", 46, Ink, Top, new Vector2(0f, -58f), new Vector2(400f, 64f));
        Icon(p, "Vit", NumericalVitality.IconPath, Centre, new Vector2(0f, 40f), 128f, Go);
        Icon(p, "Star", NumericalStar.IconPath, Centre, new Vector2(0f, 40f), 128f, Gold);
        Icon(p, "Coin", NumericalCoin.IconPath, Centre, new Vector2(0f, 40f), 128f, Gold);
        var amount = Label(p, "TxtAmount", "hintpanel.amount", 60, Ink, Centre, new Vector2(0f, -68f), new Vector2(300f, 72f));
        amount.ShadowColor = new Color(0f, 0f, 0f, 0.12f);
        Button(p, "OKBtn", "hintpanel.get", Bottom, new Vector2(0f, 70f), new Vector2(300f, 92f), Go, GoEdge, "Icon/Video");
        RoundButton(p, "CloseBtn", "UI/Close", new Vector2(1f, 1f), new Vector2(-24f, -24f), 64f, Grey);
        return root.SceneObject;
    }
}
