/*
 * Builds a fixed user interface in one pass, then leaves it to run by itself. Build draws one
 * rounded sprite in memory and shares it between the panel, button, bar and badge, places the
 * corner and edge widgets through Anchor, and makes its two sounds with Tone. Clicks are handled
 * by a listener that keeps its count in a captured local. Everything that moves is handed to one
 * Animate behaviour, which works out each value afresh from the engine's time every frame.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Sound;
using Loopvale.Engine.UI;

namespace Loopvale.Desktop.Demo;

/// <summary>
/// The check scene's screen: a sliced rounded panel with Latin and CJK text, a counter button, a bar and a
/// radial timer that fill over time, a turning badge with a label on it, and a masked strip.
/// </summary>
internal static class DemoScreen
{
    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("Demo Screen", matchWidthOrHeight: 0.5f);
        var root = canvas.Transform;
        var rounded = RoundedSprite(64, 18);

        var panel = UIFactory.CreateImage(root, "Title Panel", rounded, Color.FromHex("#FFFFFFE6"), new Vector2(460, 110));
        Anchor(panel.RectTransform, new Vector2(0, 1), new Vector2(24, -24), new Vector2(0, 1));
        panel.Type = ImageType.Sliced;
        // The same as the sprite's corner radius, so the round corners stay out of the stretched
        // middle.
        panel.Border = new Vector4(18);
        var title = UIFactory.CreateText(panel.Transform, "Title", "Loopvale — Stage 3\n路线谷 · 第三关", 30);
        title.Color = Color.FromHex("#3A3350");
        title.ShadowColor = new Color(0, 0, 0, 0.18f);
        title.ShadowOffset = new Vector2(2, -2);

        var button = UIFactory.CreateButton(root, "Count Button", null, new Vector2(220, 84), sprite: rounded);
        Anchor(button.SceneObject.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(1, 0));
        // Ties this code to a factory button whose target graphic is an Image; the cast throws for
        // another kind.
        var image = (Image)button.TargetGraphic!;
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(18);
        image.Color = Color.FromHex("#4CAF7A");
        var label = UIFactory.CreateText(button.Transform, "Text", "Clicks: 0", 32);
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex("#2E6B4A");
        label.OutlineWidth = 2f;
        // Captured by the listener below, so the count lives as long as the listener does and
        // starts at zero with each Build.
        var clicks = 0;
        var blip = button.SceneObject.AddComponent<AudioSource>();
        blip.PlayOnAwake = false;
        blip.Clip = Tone("Blip", 880f, 0.12f, 0.4f);
        button.OnClick.AddListener(() =>
        {
            blip.Play();
            clicks++;
            label.Value = $"Clicks: {clicks}";
            Log.Info($"Demo button clicked ({clicks}).");
        });

        var barBack = UIFactory.CreateImage(root, "Bar", rounded, Color.FromHex("#00000040"), new Vector2(520, 30));
        Anchor(barBack.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(0.5f, 0));
        barBack.Type = ImageType.Sliced;
        // Smaller than the 18 used elsewhere because the bar is only 30 high: two borders of 14
        // take 28, while two of 18 would need 36.
        barBack.Border = new Vector4(14);
        // 8 smaller than the bar behind it in both directions, which leaves a rim of 4 all round
        // when centred.
        var bar = UIFactory.CreateImage(barBack.Transform, "Fill", null, Color.FromHex("#FFD54A"), new Vector2(512, 22));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;

        var timer = UIFactory.CreateImage(root, "Timer", null, Color.FromHex("#5B8DEF"), new Vector2(96, 96));
        Anchor(timer.RectTransform, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(1, 1));
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = 2;

        var badge = UIFactory.CreateImage(root, "Badge", rounded, Color.FromHex("#E35D6A"), new Vector2(120, 60), new Vector2(-520, 150));
        var badgeText = UIFactory.CreateText(badge.Transform, "Text", "NEW!", 30);
        badgeText.Color = Color.White;

        var mask = UIFactory.CreatePanel(root, "Mask", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, -40), new Vector2(180, 60), new Vector2(0, 0.5f));
        mask.SceneObject.AddComponent<RectMask>();
        mask.SceneObject.AddComponent<Image>().Color = Color.FromHex("#FFFFFF80");
        var strip = UIFactory.CreateText(mask.Transform, "Ticker", "Trains run on time — every station joined", 26, TextAnchor.MiddleLeft);
        strip.Wrap = false;
        strip.Color = Color.FromHex("#3A3350");
        strip.RectTransform.SizeDelta = new Vector2(200, 0);

        // A quiet two-note loop, so the looping path of the audio output is heard.
        var music = canvas.SceneObject.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.25f;
        // 220 Hz for 0.8 s is 176 whole waves, and Tone fades both ends to zero, so the loop joins
        // without a click.
        music.Clip = Tone("Hum", 220f, 0.8f, 0.3f);

        // Set follows at once because Animate's Update uses all four targets without a null check.
        canvas.SceneObject.AddComponent<Animate>().Set(bar, timer, badge.Transform, strip.RectTransform);
    }

    /// <summary>
    /// Both anchors become one point, so the widget keeps its size when the canvas changes. Callers
    /// pass the same point as anchor and pivot, which makes the position an inset: (24, -24) at the
    /// top left means 24 in and 24 down.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    /// <summary>A sine tone with a short fade at both ends.</summary>
    private static AudioClip Tone(string name, float hz, float seconds, float level)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // Ramps over 10 ms (220.5 samples) by the distance to the nearer end, so the first and
            // last samples are exactly 0. A tone under 20 ms never reaches its full level.
            var fade = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (0.01f * rate));
            samples[i] = level * fade * MathF.Sin(MathF.Tau * hz * i / rate);
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>A white rounded square with soft edges (rows from the bottom, as sprites are).</summary>
    private static Sprite RoundedSprite(int size, float radius)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The nearest point of the square inset by the radius; pixels inside that square
                // get distance 0. The radius may be at most half the size, as Math.Clamp throws
                // when its minimum exceeds its maximum.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // The half puts 50% cover right on the arc and spreads the edge over one pixel.
                // With size 64 and radius 18, the corner pixel is about 24.7 away and gets 0,
                // while one midway along an edge is 17.5 away and gets 1.
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                // White even where alpha is 0, so blending between neighbouring pixels brings no
                // dark fringe.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Sprite("Rounded", size, size, pixels);
    }

    private sealed class Animate : Behaviour
    {
        private Image? m_Bar;
        private Image? m_Timer;
        private Transform? m_Badge;
        private RectTransform? m_Strip;

        public void Set(Image bar, Image timer, Transform badge, RectTransform strip)
        {
            m_Bar = bar;
            m_Timer = timer;
            m_Badge = badge;
            m_Strip = strip;
        }

        protected override void Update()
        {
            var t = EngineTime.Time;
            // Full after 5 s, then empty again at once: at t = 7 it shows 0.4.
            m_Bar!.FillAmount = t * 0.2f % 1f;
            // Runs down from 1 over 10 s and starts again: at t = 12 it shows 0.8.
            m_Timer!.FillAmount = 1f - t * 0.1f % 1f;
            // Swings between -2 and 22 degrees, once in about 3.1 s.
            m_Badge!.LocalEulerAngles = new Vector3(0, 0, 12f * MathF.Sin(t * 2f) + 10f);
            // Slides left at 60 a second from 190 to -370, then jumps back, about every 9.3 s.
            m_Strip!.AnchoredPosition = new Vector2(190f - t * 60f % 560f, 0);
        }
    }
}
