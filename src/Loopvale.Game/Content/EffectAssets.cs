using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Effects;

namespace Loopvale.Game.Content;

/// <summary>
/// The particle effect templates, made by code until the art replaces them: "Particle/Smog" (soft smoke
/// puffs), "Particle/Ribbon" (bright confetti bursting up in front of the camera) and "Particle/Fireworks"
/// (a small two-colour spark burst above a track piece). Each plays once; the main system decides when the
/// effect has ended, the others are timed to end with it.
/// </summary>
public static class EffectAssets
{
    /// <summary>Where the ribbons hang under the camera that carries them, in its space.</summary>
    public static readonly Vector3 RibbonLocalPosition = new(0f, -1.9f, 6f);

    /// <summary>How high above the piece the fireworks burst.</summary>
    public const float FireworksHeight = 0.75f;

    /// <summary>The confetti colours.</summary>
    public static readonly IReadOnlyList<Color> RibbonColors =
    [
        new(0.98f, 0.27f, 0.36f),
        new(1.00f, 0.80f, 0.16f),
        new(0.22f, 0.62f, 1.00f),
        new(0.30f, 0.86f, 0.45f),
        new(0.84f, 0.40f, 0.98f),
    ];

    /// <summary>Registers the three templates (again after a cold start).</summary>
    public static void Register()
    {
        ResourceStore.RegisterTemplate(EffectManager.TemplatePath(ENUM_Particle.Smog), Smog);
        ResourceStore.RegisterTemplate(EffectManager.TemplatePath(ENUM_Particle.Ribbon), Ribbon);
        ResourceStore.RegisterTemplate(EffectManager.TemplatePath(ENUM_Particle.Fireworks), Fireworks);
    }

    private static SceneObject Smog()
    {
        var root = new SceneObject("Smog");
        var smoke = NewSystem(root, duration: 1.2f, lifetime: 1.8f, speed: 0.7f, size: 0.9f,
            color: new Color(0.90f, 0.90f, 0.92f, 0.9f), max: 40);
        smoke.Emission.RateOverTime = 14f;
        smoke.Emission.AddBurst(0f, 10);
        smoke.Shape.Type = ParticleShapeType.Sphere;
        smoke.Shape.Radius = 0.6f;
        smoke.Main.GravityModifier = -0.03f;
        Grow(smoke, 1f, 2.4f);
        Fade(smoke, Color.White);
        return root;
    }

    private static SceneObject Ribbon()
    {
        var root = new SceneObject("Ribbon");
        // The placement is kept when the effect is hung under the camera: below the view's centre, shooting up.
        root.Transform.LocalPosition = RibbonLocalPosition;
        root.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var sprite = ConfettiSprite();
        for (var i = 0; i < RibbonColors.Count; i++)
        {
            // The first colour is the main system on the root; the others are children fired with it.
            var owner = i == 0 ? root : MapArt.Child(root, "Confetti" + i.ToString(CultureInfo.InvariantCulture));
            var confetti = NewSystem(owner, duration: 1f, lifetime: 1.2f, speed: 5.5f, size: 0.11f, color: RibbonColors[i], max: 36);
            confetti.Sprite = sprite;
            confetti.Seed = 17 + i * 31;
            confetti.Emission.RateOverTime = 14f;
            confetti.Emission.AddBurst(0f, 14);
            confetti.Shape.Type = ParticleShapeType.Cone;
            confetti.Shape.Radius = 1.2f;
            confetti.Shape.Angle = 38f;
            confetti.Main.GravityModifier = 0.55f;
            Fade(confetti, Color.White);
        }
        return root;
    }

    private static SceneObject Fireworks()
    {
        var root = new SceneObject("Fireworks");
        var burst = MapArt.Child(root, "Burst");
        burst.Transform.LocalPosition = new Vector3(0f, FireworksHeight, 0f);
        var gold = NewSystem(burst, duration: 0.1f, lifetime: 0.65f, speed: 2.8f, size: 0.16f,
            color: new Color(1f, 0.84f, 0.32f), max: 32);
        Spray(gold, 26, new Color(1f, 0.45f, 0.15f, 0f));

        var sparks = MapArt.Child(burst, "Sparks");
        var blue = NewSystem(sparks, duration: 0.1f, lifetime: 0.55f, speed: 1.8f, size: 0.13f,
            color: new Color(0.45f, 0.88f, 1f), max: 20);
        Spray(blue, 16, new Color(0.85f, 0.45f, 1f, 0f));
        return root;
    }

    // A burst flying out every way, slowing into a fall, shrinking and fading to its end colour.
    private static void Spray(ParticleSystem system, int count, Color end)
    {
        system.Emission.RateOverTime = 0f;
        system.Emission.AddBurst(0f, count);
        system.Shape.Type = ParticleShapeType.Sphere;
        system.Shape.Radius = 0.05f;
        system.Main.GravityModifier = 0.3f;
        system.Additive = true;
        Grow(system, 1f, 0.35f);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Start = Color.White;
        system.ColorOverLifetime.End = end;
    }

    private static ParticleSystem NewSystem(SceneObject owner, float duration, float lifetime, float speed, float size, Color color, int max)
    {
        var system = owner.AddComponent<ParticleSystem>();
        system.Main.Duration = duration;
        system.Main.Loop = false;
        system.Main.PlayOnAwake = true;
        system.Main.StartLifetime = lifetime;
        system.Main.StartSpeed = speed;
        system.Main.StartSize = size;
        system.Main.StartColor = color;
        system.Main.MaxParticles = max;
        return system;
    }

    private static void Grow(ParticleSystem system, float start, float end)
    {
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Start = start;
        system.SizeOverLifetime.End = end;
    }

    private static void Fade(ParticleSystem system, Color start)
    {
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Start = start;
        system.ColorOverLifetime.End = start.WithAlpha(0f);
    }

    // A small paper strip: white, with soft long edges, tinted by each particle's colour.
    private static Sprite ConfettiSprite()
    {
        const int w = 8;
        const int h = 16;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var edge = x == 0 || x == w - 1 ? 220 : 255;
                var i = (y * w + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)edge;
            }
        }
        return new Sprite("confetti", w, h, pixels);
    }

}
