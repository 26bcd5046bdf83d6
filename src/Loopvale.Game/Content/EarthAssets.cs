using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Maps;

namespace Loopvale.Game.Content;

/// <summary>
/// The globe of the main screen, made by code: a faceted planet with seas, continents and ice caps, a marker
/// per country standing on its land (a small landmark with the flag while open, a padlock while locked), and
/// clouds and a satellite circling it. Countries sit at their latitude and longitude; the nation table's
/// angle of view turns that spot to the top front of the globe, where the camera sees its marker upright.
/// </summary>
public static class EarthAssets
{
    /// <summary>Where the globe's centre stands: above the country entrance, below the counter bar, in the main-screen camera's view.</summary>
    public static readonly Vector3 Centre = new(0f, -2.7f, -2.5f);

    /// <summary>Radius of the planet.</summary>
    public const float Radius = 3.8f;

    /// <summary>Size of a country marker relative to its model space.</summary>
    public const float MarkerScale = 2.3f;

    /// <summary>
    /// The globe's outward direction (world) at which a country faces the camera: near the top, tipped a
    /// little towards the viewer, so its marker is seen standing from the main-screen camera.
    /// </summary>
    public static readonly Vector3 FacingNormal = Vector3.Normalize(new Vector3(0f, MathF.Sin(75f * Mathx.Deg2Rad), -MathF.Cos(75f * Mathx.Deg2Rad)));

    /// <summary>Where each country's marker stands, in degrees of latitude and longitude.</summary>
    public static readonly IReadOnlyList<(ENUM_Nation Nation, float Latitude, float Longitude)> Countries =
    [
        (ENUM_Nation.Japan, 36f, 138f),
        (ENUM_Nation.USA, 39f, -98f),
    ];

    // Land as round patches (latitude, longitude, angular radius), roughed up by noise at the edges.
    private static readonly (float Lat, float Lon, float Radius)[] s_Land =
    [
        // North America and Greenland
        (50, -100, 20), (40, -95, 14), (60, -120, 14), (64, -150, 8), (24, -102, 8), (16, -90, 5), (68, -80, 11), (72, -40, 10),
        // South America
        (-8, -60, 16), (-28, -62, 10), (5, -70, 8), (-44, -70, 6),
        // Europe, Africa
        (50, 12, 10), (60, 22, 8), (42, -4, 5), (5, 20, 20), (-20, 25, 12), (16, 0, 12),
        // Asia
        (55, 90, 25), (40, 100, 18), (24, 80, 9), (62, 130, 15), (14, 104, 7), (45, 60, 12),
        // Japan's islands
        (36, 138, 3.5f), (41, 141, 2.6f), (33, 131, 2.4f),
        // Australia, islands
        (-25, 134, 11), (-2, 114, 5), (-42, 172, 3),
    ];

    private static readonly Color s_DeepSea = new(0.13f, 0.42f, 0.76f);
    private static readonly Color s_Shallow = new(0.29f, 0.64f, 0.90f);
    private static readonly Color s_Sand = new(0.93f, 0.85f, 0.60f);
    private static readonly Color s_Grass = new(0.42f, 0.73f, 0.35f);
    private static readonly Color s_Forest = new(0.26f, 0.56f, 0.30f);
    private static readonly Color s_Dry = new(0.80f, 0.70f, 0.44f);
    private static readonly Color s_Ice = new(0.95f, 0.97f, 1f);

    /// <summary>Registers the globe template (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(EarthSystem.TemplatePath, Build);

    /// <summary>The globe-local direction of a latitude and longitude: longitude 0 faces −z, east is +x, north +y.</summary>
    public static Vector3 Direction(float latitude, float longitude)
    {
        var lat = latitude * Mathx.Deg2Rad;
        var lon = longitude * Mathx.Deg2Rad;
        return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), -MathF.Cos(lat) * MathF.Cos(lon));
    }

    /// <summary>How far inside land a direction lies, in degrees (negative: out at sea by that much).</summary>
    public static float LandDepth(Vector3 direction)
    {
        var best = -180f;
        foreach (var (lat, lon, r) in s_Land)
        {
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(direction, Direction(lat, lon)), -1f, 1f)) * Mathx.Rad2Deg;
            best = MathF.Max(best, r - angle);
        }
        return best + Noise(direction) * 4f;
    }

    private static float Noise(Vector3 p) =>
        MathF.Sin(5.1f * p.X + 1.3f) * MathF.Sin(4.7f * p.Y + 0.4f) * MathF.Sin(5.3f * p.Z + 2.1f)
        + 0.5f * MathF.Sin(11.3f * p.X + 0.7f) * MathF.Sin(12.1f * p.Z + 1.9f) * MathF.Sin(10.7f * p.Y + 2.6f);

    private static Color SurfaceColor(Vector3 d)
    {
        var latitude = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Mathx.Rad2Deg;
        var depth = LandDepth(d);
        if (MathF.Abs(latitude) + Noise(d * 1.7f) * 3f > 74f)
        {
            return s_Ice;
        }
        if (depth < 0f)
        {
            return depth > -3.5f ? s_Shallow : s_DeepSea;
        }
        if (depth < 1.2f)
        {
            return s_Sand;
        }
        var dry = MathF.Abs(latitude) is > 16f and < 32f && depth > 6f;
        if (dry)
        {
            return s_Dry;
        }
        return Noise(d * 2.3f) > 0.15f ? s_Forest : s_Grass;
    }

    // The planet's surface is milliseconds of arithmetic over this class's own tables and touches nothing else,
    // so it can be made on a worker while the window opens.
    private static Task<Mesh>? s_EarlyPlanet;

    /// <summary>
    /// Begins making the planet's surface on a worker thread; the next build of the globe takes that mesh (waiting
    /// for it if need be) instead of making it again. Later builds make their own.
    /// </summary>
    public static void MakePlanetEarly()
    {
        if (Volatile.Read(ref s_EarlyPlanet) is null)
        {
            Interlocked.CompareExchange(ref s_EarlyPlanet, Task.Run(PlanetSurface), null);
        }
    }

    /// <summary>The planet's faceted surface, each face coloured by what lies there.</summary>
    public static Mesh PlanetSurface() => MapArt.FacetedSphere("earth_planet", Radius, 4, SurfaceColor);

    private static SceneObject Build()
    {
        var root = new SceneObject("Earth");
        root.Transform.LocalPosition = Centre;
        var orbitTarget = MapArt.Child(root, "OrbitTarget");
        var orbit = MapArt.Child(orbitTarget, "EarthOrbit");
        var touch = orbit.AddComponent<EarthTouchControl>();
        // A drag across the globe's face turns it about half a turn.
        touch.OrbitXPanSpeed = 12f;
        touch.OrbitYPanSpeed = 12f;

        var planet = MapArt.Child(orbit, "Planet");
        var early = Interlocked.Exchange(ref s_EarlyPlanet, null);
        MapArt.Draw(planet, early?.GetAwaiter().GetResult() ?? PlanetSurface(), MapArt.VertexLit("Earth_Surface"));

        var countrys = MapArt.Child(orbit, "Countrys");
        foreach (var (nation, latitude, longitude) in Countries)
        {
            AddMarker(countrys, nation, latitude, longitude);
        }

        AddClouds(root);
        AddSatellite(root);
        return root;
    }

    private static void AddMarker(SceneObject parent, ENUM_Nation nation, float latitude, float longitude)
    {
        var up = Direction(latitude, longitude);
        var marker = MapArt.Child(parent, nation.ToString(), up * (Radius - 0.02f));
        // Its front (−z) looks south: towards the camera once the country faces it.
        marker.Transform.LocalRotation = MapArt.Basis(up, Vector3.UnitY);
        marker.Transform.LocalScale = new Vector3(MarkerScale);
        marker.AddComponent<CountryCompoent>().m_country = nation;
        var collider = marker.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.38f, 0f);
        collider.Size = new Vector3(1.2f, 0.85f, 1.2f);

        var model = MapArt.Child(marker, "Model");
        var flag = ResourceStore.Load<Sprite>("Flag/" + ((int)nation).ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (nation)
        {
            case ENUM_Nation.Japan:
                JapanModel(model);
                break;
            default:
                UsaModel(model);
                break;
        }
        AddFlag(model, flag, new Vector3(0.36f, 0f, 0.05f));

        var mark = MapArt.Child(marker, "Mark");
        Padlock(mark);
    }

    // Mount Fuji with its snow cap and a red gate in front.
    private static void JapanModel(SceneObject model)
    {
        const int rock = 0, snow = 1, gate = 2, grass = 3, dark = 4;
        var b = new ShapeMeshes(5);
        b.FrustumY(Vector3.Zero, 0.55f, 0.5f, 0.07f, 16, grass);
        b.FrustumY(new Vector3(0.02f, 0.07f, 0.14f), 0.42f, 0.07f, 0.55f, 16, rock);
        b.FrustumY(new Vector3(0.02f, 0.07f + 0.36f, 0.14f), 0.205f, 0.06f, 0.20f, 16, snow);
        // The gate: two posts, the top beam with its dark cap, the tie beam.
        foreach (var x in (ReadOnlySpan<float>)[-0.13f, 0.13f])
        {
            b.Box(new Vector3(x - 0.12f, 0.07f + 0.15f, -0.3f), new Vector3(0.045f, 0.30f, 0.045f), gate);
        }
        b.Box(new Vector3(-0.12f, 0.07f + 0.31f, -0.3f), new Vector3(0.42f, 0.045f, 0.06f), gate);
        b.Box(new Vector3(-0.12f, 0.07f + 0.345f, -0.3f), new Vector3(0.46f, 0.025f, 0.07f), dark);
        b.Box(new Vector3(-0.12f, 0.07f + 0.24f, -0.3f), new Vector3(0.32f, 0.03f, 0.04f), gate);
        MapArt.Draw(MapArt.Child(model, "Landmark"), b.Build("earth_japan"),
            MapArt.Lit("Japan_Rock", new Color(0.47f, 0.52f, 0.66f)),
            MapArt.Lit("Japan_Snow", new Color(0.97f, 0.98f, 1f)),
            MapArt.Lit("Japan_Gate", new Color(0.88f, 0.18f, 0.14f)),
            MapArt.Lit("Country_Grass", new Color(0.45f, 0.74f, 0.38f)),
            MapArt.Lit("Japan_Cap", new Color(0.22f, 0.18f, 0.18f)));
    }

    // A stepped tower with its spire between two smaller towers.
    private static void UsaModel(SceneObject model)
    {
        const int stone = 0, glass = 1, steel = 2, grass = 3;
        var b = new ShapeMeshes(4);
        b.FrustumY(Vector3.Zero, 0.55f, 0.5f, 0.07f, 16, grass);
        var y = 0.07f;
        b.Box(new Vector3(0f, y + 0.22f, 0.05f), new Vector3(0.24f, 0.44f, 0.24f), stone);
        b.Box(new Vector3(0f, y + 0.52f, 0.05f), new Vector3(0.17f, 0.16f, 0.17f), stone);
        b.Box(new Vector3(0f, y + 0.65f, 0.05f), new Vector3(0.10f, 0.10f, 0.10f), stone);
        b.Box(new Vector3(0f, y + 0.80f, 0.05f), new Vector3(0.025f, 0.22f, 0.025f), steel);
        b.Box(new Vector3(-0.24f, y + 0.15f, -0.08f), new Vector3(0.16f, 0.30f, 0.16f), glass);
        b.Box(new Vector3(0.22f, y + 0.11f, -0.16f), new Vector3(0.13f, 0.22f, 0.13f), steel);
        b.Box(new Vector3(-0.05f, y + 0.07f, -0.30f), new Vector3(0.12f, 0.14f, 0.12f), glass);
        MapArt.Draw(MapArt.Child(model, "Landmark"), b.Build("earth_usa"),
            MapArt.Lit("Usa_Stone", new Color(0.86f, 0.82f, 0.72f)),
            MapArt.Lit("Usa_Glass", new Color(0.40f, 0.62f, 0.86f)),
            MapArt.Lit("Usa_Steel", new Color(0.70f, 0.72f, 0.78f)),
            MapArt.Lit("Country_Grass", new Color(0.45f, 0.74f, 0.38f)));
    }

    private static void AddFlag(SceneObject model, Sprite? flag, Vector3 foot)
    {
        var b = new ShapeMeshes();
        b.Box(foot + new Vector3(0f, 0.42f, 0f), new Vector3(0.025f, 0.84f, 0.025f));
        MapArt.Draw(MapArt.Child(model, "FlagPole"), b.Build("earth_flag_pole"), MapArt.Lit("Flag_Pole", new Color(0.35f, 0.33f, 0.32f)));
        var cloth = MapArt.Child(model, "Flag", foot + new Vector3(0.17f, 0.71f, 0f));
        MapArt.Draw(cloth, MapArt.PictureQuad("earth_flag", 0.33f, 0.22f), new Material("Flag_Cloth", "Unlit") { Texture = flag });
    }

    // A stone plinth with a padlock: this country is not open yet.
    private static void Padlock(SceneObject mark)
    {
        const int plinth = 0, body = 1, shackle = 2;
        var b = new ShapeMeshes(3);
        b.FrustumY(Vector3.Zero, 0.42f, 0.36f, 0.08f, 14, plinth);
        b.Box(new Vector3(0f, 0.08f + 0.17f, 0f), new Vector3(0.40f, 0.34f, 0.16f), body);
        b.Box(new Vector3(-0.13f, 0.08f + 0.42f, 0f), new Vector3(0.06f, 0.20f, 0.06f), shackle);
        b.Box(new Vector3(0.13f, 0.08f + 0.42f, 0f), new Vector3(0.06f, 0.20f, 0.06f), shackle);
        b.Box(new Vector3(0f, 0.08f + 0.53f, 0f), new Vector3(0.32f, 0.06f, 0.06f), shackle);
        b.Box(new Vector3(0f, 0.08f + 0.19f, -0.085f), new Vector3(0.06f, 0.11f, 0.02f), shackle);
        MapArt.Draw(MapArt.Child(mark, "Padlock"), b.Build("earth_padlock"),
            MapArt.Lit("Lock_Plinth", new Color(0.62f, 0.64f, 0.68f)),
            MapArt.Lit("Lock_Body", new Color(0.96f, 0.74f, 0.22f)),
            MapArt.Lit("Lock_Shackle", new Color(0.40f, 0.42f, 0.48f)));
    }

    // Puffs of cloud drifting round the globe's middle, below the countries on top.
    private static void AddClouds(SceneObject root)
    {
        var ring = MapArt.Child(root, "CloudRing");
        ring.AddComponent<EarthSpinScript>().speed = 8f;
        var white = MapArt.Lit("Cloud", new Color(0.98f, 0.99f, 1f));
        for (var i = 0; i < 7; i++)
        {
            var a = i / 7f * MathF.Tau + 0.4f;
            var y = -0.9f + 0.5f * MathF.Sin(i * 2.3f);
            var cloud = MapArt.Child(ring, "Cloud", new Vector3(MathF.Cos(a) * (Radius + 0.55f), y, MathF.Sin(a) * (Radius + 0.55f)));
            var puff = MapArt.FacetedSphere("cloud_puff", 0.32f, 1, _ => Color.White);
            MapArt.Draw(cloud, puff, white);
            var side = MapArt.Child(cloud, "Puff", new Vector3(0.3f, -0.08f, 0f));
            side.Transform.LocalScale = new Vector3(0.7f);
            MapArt.Draw(side, puff, white);
            var other = MapArt.Child(cloud, "Puff", new Vector3(-0.28f, -0.1f, 0.05f));
            other.Transform.LocalScale = new Vector3(0.6f);
            MapArt.Draw(other, puff, white);
        }
    }

    // A small satellite on a tilted path well outside the clouds.
    private static void AddSatellite(SceneObject root)
    {
        var pivot = MapArt.Child(root, "SatelliteOrbit");
        pivot.AddComponent<EarthSpinScript>().speed = -20f;
        var satellite = MapArt.Child(pivot, "Satellite", new Vector3(Radius + 1.1f, 0.4f, 0f));
        satellite.Transform.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        var b = new ShapeMeshes(2);
        b.Box(Vector3.Zero, new Vector3(0.22f, 0.22f, 0.3f), 0);
        b.Box(new Vector3(0.36f, 0f, 0f), new Vector3(0.46f, 0.02f, 0.2f), 1);
        b.Box(new Vector3(-0.36f, 0f, 0f), new Vector3(0.46f, 0.02f, 0.2f), 1);
        MapArt.Draw(satellite, b.Build("earth_satellite"),
            MapArt.Lit("Satellite_Body", new Color(0.92f, 0.80f, 0.35f)),
            MapArt.Lit("Satellite_Panel", new Color(0.22f, 0.36f, 0.70f)));
    }
}
