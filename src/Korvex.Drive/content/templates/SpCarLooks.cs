using System.Numerics;
using Korvex.Drive.Content.Tuning;
using Korvex.Media.Rendering;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The single-player cars' bodies, one function per look, each composing painted parts under the
/// car's model node from its size (the lower body sits from <paramref name="floor"/> up). Lights and
/// wheels are the template's.
/// </summary>
public static class SpCarLooks
{
    private static readonly Vector4 Glass = Colors.Rgb(38, 52, 70);
    private static readonly Vector4 Trim = Colors.Rgb(30, 30, 32);
    private static readonly Vector4 Chrome = Colors.Rgb(185, 188, 195);

    /// <summary>The function building the named look, or null for a name with no look.</summary>
    public static Action<SceneNode, SpCarDefinition, float>? Find(string look) => look switch
    {
        "Hatch" => Hatch,
        "Saloon" => Saloon,
        "Estate" => Estate,
        "Coupe" => Coupe,
        "Sports" => Sports,
        _ => null,
    };

    /// <summary>The starter: short, tall, a cabin running to the tail.</summary>
    public static void Hatch(SceneNode model, SpCarDefinition car, float floor)
    {
        var (w, h, l, paint) = Measures(car);
        LowerBody(model, w, h, l, floor, paint);
        Part(model, "Cabin", new(0f, floor + h + 0.3f, -0.12f * l), new(w * 0.9f, 0.6f, l * 0.62f), paint);
        Part(model, "Windscreen", new(0f, floor + h + 0.32f, 0.19f * l + 0.01f), new(w * 0.8f, 0.44f, 0.04f), Glass);
        Part(model, "RearWindow", new(0f, floor + h + 0.32f, -0.43f * l - 0.01f), new(w * 0.78f, 0.4f, 0.04f), Glass);
        SideWindows(model, w * 0.9f, floor + h + 0.34f, -0.12f * l, l * 0.5f);
    }

    /// <summary>Three boxes: bonnet, a cabin in the middle, a boot.</summary>
    public static void Saloon(SceneNode model, SpCarDefinition car, float floor)
    {
        var (w, h, l, paint) = Measures(car);
        LowerBody(model, w, h, l, floor, paint);
        Part(model, "Cabin", new(0f, floor + h + 0.25f, -0.06f * l), new(w * 0.86f, 0.5f, l * 0.44f), paint);
        Part(model, "Windscreen", new(0f, floor + h + 0.27f, 0.16f * l + 0.01f), new(w * 0.76f, 0.38f, 0.04f), Glass);
        Part(model, "RearWindow", new(0f, floor + h + 0.27f, -0.28f * l - 0.01f), new(w * 0.76f, 0.36f, 0.04f), Glass);
        SideWindows(model, w * 0.86f, floor + h + 0.28f, -0.06f * l, l * 0.36f);
        Part(model, "BootLip", new(0f, floor + h + 0.02f, -0.47f * l), new(w * 0.9f, 0.05f, 0.1f), Trim);
    }

    /// <summary>A long roof to the tail with rails on it.</summary>
    public static void Estate(SceneNode model, SpCarDefinition car, float floor)
    {
        var (w, h, l, paint) = Measures(car);
        LowerBody(model, w, h, l, floor, paint);
        Part(model, "Cabin", new(0f, floor + h + 0.28f, -0.14f * l), new(w * 0.9f, 0.56f, l * 0.66f), paint);
        Part(model, "Windscreen", new(0f, floor + h + 0.3f, 0.19f * l + 0.01f), new(w * 0.8f, 0.42f, 0.04f), Glass);
        Part(model, "RearWindow", new(0f, floor + h + 0.3f, -0.47f * l - 0.01f), new(w * 0.8f, 0.4f, 0.04f), Glass);
        SideWindows(model, w * 0.9f, floor + h + 0.32f, -0.14f * l, l * 0.56f);
        foreach (var x in new[] { -0.36f * w, 0.36f * w })
            Part(model, "RoofRail", new(x, floor + h + 0.6f, -0.14f * l), new(0.05f, 0.06f, l * 0.58f), Chrome);
    }

    /// <summary>Low, with a short cabin set back and a lip spoiler.</summary>
    public static void Coupe(SceneNode model, SpCarDefinition car, float floor)
    {
        var (w, h, l, paint) = Measures(car);
        LowerBody(model, w, h, l, floor, paint);
        Part(model, "Cabin", new(0f, floor + h + 0.21f, -0.1f * l), new(w * 0.82f, 0.42f, l * 0.36f), paint);
        Part(model, "Windscreen", new(0f, floor + h + 0.22f, 0.08f * l + 0.01f), new(w * 0.74f, 0.32f, 0.04f), Glass);
        SideWindows(model, w * 0.82f, floor + h + 0.23f, -0.1f * l, l * 0.28f);
        Part(model, "Spoiler", new(0f, floor + h + 0.1f, -0.46f * l), new(w * 0.9f, 0.05f, 0.22f), Trim);
    }

    /// <summary>The dearest: wide and flat, a bubble cabin, racing stripes and a wing.</summary>
    public static void Sports(SceneNode model, SpCarDefinition car, float floor)
    {
        var (w, h, l, paint) = Measures(car);
        LowerBody(model, w, h, l, floor, paint);
        Part(model, "Cabin", new(0f, floor + h + 0.18f, -0.06f * l), new(w * 0.7f, 0.36f, l * 0.32f), Glass);
        Part(model, "Roof", new(0f, floor + h + 0.37f, -0.08f * l), new(w * 0.64f, 0.03f, l * 0.22f), paint);
        foreach (var x in new[] { -0.12f * w, 0.12f * w })
            Part(model, "Stripe", new(x, floor + h + 0.006f, 0f), new(0.12f * w, 0.012f, l * 0.98f), Colors.White);
        Part(model, "Wing", new(0f, floor + h + 0.28f, -0.45f * l), new(w * 0.94f, 0.04f, 0.3f), Trim);
        foreach (var x in new[] { -0.35f * w, 0.35f * w })
            Part(model, "WingPost", new(x, floor + h + 0.14f, -0.45f * l), new(0.06f, 0.26f, 0.12f), Trim);
    }

    private static (float W, float H, float L, Vector4 Paint) Measures(SpCarDefinition car) =>
        (car.Size.X, car.Size.Y, car.Size.Z, new Vector4(car.Paint / 255f, 1f));

    private static void LowerBody(SceneNode model, float w, float h, float l, float floor, Vector4 paint)
    {
        Part(model, "Body", new(0f, floor + h / 2f, 0f), new(w, h, l - 0.16f), paint);
        Part(model, "FrontBumper", new(0f, floor + 0.14f, l / 2f - 0.06f), new(w * 0.98f, 0.22f, 0.14f), Trim);
        Part(model, "RearBumper", new(0f, floor + 0.14f, -l / 2f + 0.06f), new(w * 0.98f, 0.22f, 0.14f), Trim);
    }

    private static void SideWindows(SceneNode model, float cabinWidth, float y, float z, float length)
    {
        foreach (var x in new[] { -cabinWidth / 2f - 0.01f, cabinWidth / 2f + 0.01f })
            Part(model, "SideWindow", new(x, y, z), new(0.03f, 0.34f, length), Glass);
    }

    private static void Part(SceneNode model, string name, Vector3 position, Vector3 size, Vector4 colour) =>
        model.AddChild(name, position).Attach(new ShapeView { Shape = ShapeKind.Box, Size = size, Color = colour });
}
