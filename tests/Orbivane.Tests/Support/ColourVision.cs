using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Tests.Support;

/// <summary>The common colour-vision deficiencies, each at full strength.</summary>
public enum Vision { Typical, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How a colour looks with a colour-vision deficiency (the simulation matrices of Machado, Oliveira and
/// Fernandes, 2009, at severity 1, applied in linear RGB), and how far apart two colours look (CIE76 ΔE
/// in CIELAB under D65). A ΔE of about 2 is just noticeable; 15 or more is plainly another colour.
/// </summary>
public static class ColourVision
{
    static readonly Dictionary<Vision, Matrix4x4> Simulations = new()
    {
        [Vision.Typical] = Matrix4x4.Identity,
        [Vision.Protanopia] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        [Vision.Deuteranopia] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        [Vision.Tritanopia] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    public static float Distance(Color a, Color b, Vision vision) => Vector3.Distance(Lab(a, vision), Lab(b, vision));

    /// <summary>Relative luminance, 0 to 1: what is left of a colour in grey.</summary>
    public static float Luminance(byte r, byte g, byte b) => 0.2126f * Linear(r / 255f) + 0.7152f * Linear(g / 255f) + 0.0722f * Linear(b / 255f);

    static Vector3 Lab(Color c, Vision vision)
    {
        var rgb = Vector3.Transform(new Vector3(Linear(c.R), Linear(c.G), Linear(c.B)), Simulations[vision]);
        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    // System.Numerics multiplies row vectors, so the simulation's rows go in as columns.
    static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, d, g, 0f, b, e, h, 0f, c, f, i, 0f, 0f, 0f, 0f, 1f);
}
