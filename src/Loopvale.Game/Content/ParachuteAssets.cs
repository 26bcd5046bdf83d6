using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Effects;

namespace Loopvale.Game.Content;

/// <summary>
/// The bonus parachute, made by code until the art replaces it: a striped canopy carrying a gift box, a
/// button "Item" that drifts across the upper screen with a gentle sway, played by a single clip on the
/// root ("Drift").
/// </summary>
public static class ParachuteAssets
{
    /// <summary>Seconds the parachute takes to cross the screen.</summary>
    public const float DriftSeconds = 14f;

    /// <summary>
    /// How far from the middle the drift reaches sideways, in screen units: inside the narrowest window the
    /// game lays out (4:3), so the whole crossing is on screen and the gift can be caught.
    /// </summary>
    public const float DriftReach = 400f;

    /// <summary>Size of the parachute's picture, in screen units.</summary>
    public static readonly Vector2 ItemSize = new(96f, 128f);

    /// <summary>Registers the parachute (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(ParachuteControl.TemplatePath, Parachute);

    /// <summary>The drift: across from left to right, bobbing, swaying and growing in at the start.</summary>
    public static AnimationClip DriftClip()
    {
        var clip = new AnimationClip("Drift", DriftSeconds);
        var path = ParachuteControl.ButtonPath;
        clip.AddTrack(path, AnimatedProperty.LocalPosition,
            new Keyframe(0f, new Vector3(-DriftReach, 150f, 0f), KeyInterpolation.Smooth),
            new Keyframe(DriftSeconds * 0.25f, new Vector3(-DriftReach * 0.5f, 105f, 0f), KeyInterpolation.Smooth),
            new Keyframe(DriftSeconds * 0.5f, new Vector3(0f, 140f, 0f), KeyInterpolation.Smooth),
            new Keyframe(DriftSeconds * 0.75f, new Vector3(DriftReach * 0.5f, 95f, 0f), KeyInterpolation.Smooth),
            new Keyframe(DriftSeconds, new Vector3(DriftReach, 130f, 0f), KeyInterpolation.Smooth));
        var sway = new List<Keyframe>();
        for (var i = 0; i <= 8; i++)
        {
            sway.Add(new Keyframe(i * DriftSeconds / 8f, new Vector3(0f, 0f, i % 2 == 0 ? -7f : 7f), KeyInterpolation.Smooth));
        }
        clip.AddTrack(path, AnimatedProperty.LocalEulerAngles, sway.ToArray());
        return clip;
    }

    private static SceneObject Parachute()
    {
        // Stretched over its screen group; the button drifts inside it.
        var template = new SceneObject("Parachute");
        template.AddComponent<RectTransform>().Stretch();

        UIFactory.CreateButton(template.Transform, ParachuteControl.ButtonPath, null, ItemSize, Vector2.Zero, ParachuteSprite());
        template.AddComponent<ParachuteDrift>();

        var animation = template.AddComponent<Animation>();
        animation.Clip = DriftClip();
        animation.AddClip(animation.Clip);
        animation.PlayAutomatically = true;
        return template;
    }

    // Canopy in red and white stripes over four strings and a gold gift box with a red ribbon.
    private static Sprite ParachuteSprite()
    {
        const int w = 96;
        const int h = 128;
        var px = new byte[w * h * 4];
        Color red = new(0.95f, 0.30f, 0.32f);
        Color white = new(0.98f, 0.97f, 0.94f);
        Color line = new(0.35f, 0.30f, 0.28f);
        Color gold = new(1f, 0.78f, 0.25f);
        Color goldDark = new(0.85f, 0.58f, 0.15f);

        // Canopy: the upper half of an ellipse (rows from the bottom: 80 … 124), scalloped along its lower edge.
        const float cx = 47.5f;
        const float baseY = 82f;
        for (var y = 70; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = (x - cx) / 46f;
                var dy = (y - baseY) / 42f;
                var stripe = (int)((x + 2) / 19.2f);
                var scallop = 4f * MathF.Abs(MathF.Sin((x + 2) / 19.2f * MathF.PI));
                if (dx * dx + dy * dy <= 1f && y >= baseY - scallop)
                {
                    Put(px, w, x, y, stripe % 2 == 0 ? red : white);
                }
            }
        }
        // Strings from the canopy's edge and middle down to the box corners.
        foreach (var (x0, x1) in (ReadOnlySpan<(float, float)>)[(4f, 34f), (30f, 40f), (66f, 56f), (92f, 62f)])
        {
            for (var y = 36; y <= 78; y++)
            {
                var t = (y - 36) / 42f;
                Put(px, w, (int)MathF.Round(x1 + (x0 - x1) * t), y, line);
            }
        }
        // Gift box with its ribbon.
        for (var y = 4; y < 38; y++)
        {
            for (var x = 30; x < 66; x++)
            {
                var ribbon = Math.Abs(x - 47) <= 2 || Math.Abs(y - 22) <= 2;
                var edge = x == 30 || x == 65 || y == 4 || y == 37;
                Put(px, w, x, y, ribbon ? red : edge ? goldDark : gold);
            }
        }
        return new Sprite("parachute", w, h, px);
    }

    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        var i = (y * w + x) * 4;
        px[i] = (byte)(c.R * 255f);
        px[i + 1] = (byte)(c.G * 255f);
        px[i + 2] = (byte)(c.B * 255f);
        px[i + 3] = 255;
    }
}
