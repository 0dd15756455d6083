/*
 * Holds the fixed table of hull, fin, pattern and window choices and colours that
 * SkinPainter.Paint turns into rocket pictures. A skin's id is its index in All, and each element
 * is itself an array, so that one skin can have several variants; Paint takes a single SkinLook
 * out of it. The rows are built once, through the helper L, when the class is initialised, and
 * every reader shares them. Colours stay as hex text at this stage: SkinLook parses them each time
 * one of its colour properties is read, so a mistyped string shows up when the skin is painted,
 * not when the table is built.
 */
namespace Orbivane.Content;

/// <summary>The look of every skin, in skin-id order; Nightcrow has three.</summary>
public static class SkinLooks
{
    /// <summary>
    /// Shortens the rows below by passing its arguments straight to the SkinLook constructor by
    /// position, so the order here must match the record's. The four required strings run body,
    /// fin, accent, glass; the compiler cannot tell them apart, so two swapped colours still build
    /// and only look wrong. A null glow draws no halo and a null nose leaves the tip in the hull's
    /// colours. The alpha applies to the body colour, and through the hull mask it thins the
    /// pattern too. The seed matters just for patterns that draw random numbers, such as Cracks or
    /// Seeds.
    /// </summary>
    static SkinLook L(HullShape h, FinShape f, SkinPattern p, WindowKind w, string body, string fin, string accent, string glass,
        string? glow = null, string? nose = null, float alpha = 1f, int seed = 1) => new(h, f, p, w, body, fin, accent, glass, glow, nose, alpha, seed);

    /// <summary>
    /// Read as All[id][variant]: All[11][0] is Nuclear and All[18] has three entries. The ids in
    /// the row comments are not checked by code, so the position alone counts: a row inserted
    /// before 19 would make Starship 20 and shift all that follow, while one added at the end moves
    /// nothing. The list is read-only by type, but the inner arrays are ordinary shared ones, so
    /// treat them as constant. Nightcrow's variants share their shapes, and Feathers draws no
    /// random numbers, so they differ in colour alone. Emerald and Diamond both keep seed 1 and so
    /// get the same facet opacities.
    /// </summary>
    public static readonly IReadOnlyList<SkinLook[]> All = new SkinLook[][]
    {
        /* 0 Normal */      new[] { L(HullShape.Classic, FinShape.Swept, SkinPattern.None, WindowKind.Round, "#F2F4FA", "#E5484D", "#C5CCE0", "#3FB8F5", nose: "#E5484D") },
        /* 1 Grim */        new[] { L(HullShape.Classic, FinShape.Blade, SkinPattern.Ribs, WindowKind.Skull, "#2B2B35", "#4A4A58", "#3A3A48", "#E8E2D0", nose: "#15151C") },
        /* 2 Jolly */       new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Candy, WindowKind.Smile, "#FFFFFF", "#2FA84F", "#E5484D", "#FFD23F", nose: "#2FA84F") },
        /* 3 Molten */      new[] { L(HullShape.Classic, FinShape.Delta, SkinPattern.Cracks, WindowKind.Round, "#3A2A28", "#5A2E1E", "#FF7A1A", "#FFB23F", glow: "#FF7A1A", seed: 3) },
        /* 4 Mushroom */    new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Mushroom, WindowKind.Round, "#F2E3C6", "#C9B28A", "#D8342C", "#7A4A2A", seed: 4) },
        /* 5 Ocean */       new[] { L(HullShape.Classic, FinShape.Swept, SkinPattern.Waves, WindowKind.Round, "#1C5FA8", "#0E3A6E", "#7FE3FF", "#BFF4FF", nose: "#0E3A6E") },
        /* 6 Firework */    new[] { L(HullShape.Slim, FinShape.Twin, SkinPattern.Sparkles, WindowKind.Round, "#1E1B4B", "#E5484D", "#FFD23F", "#FF6AD5", nose: "#E5484D", seed: 6) },
        /* 7 Corrupt */     new[] { L(HullShape.Classic, FinShape.Spiky, SkinPattern.Glitch, WindowKind.Visor, "#3B1458", "#22E1C8", "#FF2BD6", "#22E1C8", seed: 7) },
        /* 8 Smolder */     new[] { L(HullShape.Bullet, FinShape.Delta, SkinPattern.Embers, WindowKind.Round, "#2A2624", "#4A3A30", "#FF6A1A", "#FFB23F", glow: "#A0401A", seed: 8) },
        /* 9 RedEye */      new[] { L(HullShape.Classic, FinShape.Blade, SkinPattern.None, WindowKind.Eye, "#15151C", "#8E1B1B", "#FF2020", "#FF2020", nose: "#8E1B1B") },
        /* 10 Erdl */       new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Continents, WindowKind.Round, "#2E7FD8", "#8A5A2B", "#3FAE4A", "#F2F4FA", seed: 10) },
        /* 11 Nuclear */    new[] { L(HullShape.Bullet, FinShape.Twin, SkinPattern.Hazard, WindowKind.Trefoil, "#F5D90A", "#1A1A1A", "#1A1A1A", "#F5D90A", glow: "#9BFF3F") },
        /* 12 Shuttle */    new[] { L(HullShape.Shuttle, FinShape.Wing, SkinPattern.None, WindowKind.Visor, "#F4F4F0", "#202020", "#202020", "#203050", nose: "#202020") },
        /* 13 Vicious */    new[] { L(HullShape.Slim, FinShape.Spiky, SkinPattern.Ribs, WindowKind.Visor, "#5A0E14", "#1A0A0A", "#2A0608", "#FF3B3B", nose: "#1A0A0A") },
        /* 14 Emerald */    new[] { L(HullShape.Classic, FinShape.Delta, SkinPattern.Facets, WindowKind.Gem, "#1FA862", "#0C6B3A", "#7DF0B0", "#C9FFE4", glow: "#3FE08A") },
        /* 15 Nova */       new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Rays, WindowKind.Star, "#FFF1B8", "#FF8A00", "#FFB000", "#FFFFFF", glow: "#FFE066") },
        /* 16 Synth */      new[] { L(HullShape.Classic, FinShape.Swept, SkinPattern.Grid, WindowKind.Round, "#2A0E4A", "#FF3CAC", "#2DE2E6", "#FF3CAC", glow: "#FF3CAC", nose: "#FF3CAC") },
        /* 17 Spectre */    new[] { L(HullShape.Bullet, FinShape.None, SkinPattern.Shine, WindowKind.Twin, "#EEF2FF", "#B9C6FF", "#FFFFFF", "#20233A", glow: "#B9C6FF", alpha: 0.72f) },
        /* 18 Nightcrow */  new[]
        {
            L(HullShape.Slim, FinShape.Blade, SkinPattern.Feathers, WindowKind.Eye, "#17171F", "#0D0D12", "#3A2F5C", "#FFD23F", seed: 18),
            L(HullShape.Slim, FinShape.Blade, SkinPattern.Feathers, WindowKind.Eye, "#14181F", "#0B0E12", "#1F3A5C", "#4DF0FF", seed: 19),
            L(HullShape.Slim, FinShape.Blade, SkinPattern.Feathers, WindowKind.Eye, "#1F1517", "#120B0D", "#5C1F2A", "#FF4040", seed: 20),
        },
        /* 19 Starship */   new[] { L(HullShape.Slim, FinShape.Wing, SkinPattern.Stripe, WindowKind.Visor, "#C9D1E0", "#2E6BF0", "#2E6BF0", "#9FE8FF", nose: "#2E6BF0") },
        /* 20 Antimatter */ new[] { L(HullShape.Classic, FinShape.Delta, SkinPattern.Orbits, WindowKind.Round, "#12061F", "#5B1A8A", "#E040FB", "#F8B4FF", glow: "#B040FF") },
        /* 21 Cactus */     new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Spines, WindowKind.Round, "#3E9B4F", "#2E7A3C", "#E8F5C8", "#FF6FA8", seed: 21) },
        /* 22 Californium */new[] { L(HullShape.Bullet, FinShape.Twin, SkinPattern.Bands, WindowKind.Round, "#1D3B2A", "#13281C", "#6BFF8A", "#B8FFC8", glow: "#6BFF8A") },
        /* 23 Diamond */    new[] { L(HullShape.Classic, FinShape.Delta, SkinPattern.Facets, WindowKind.Gem, "#9FE8FF", "#56B8E0", "#E8FCFF", "#FFFFFF", glow: "#CFF6FF") },
        /* 24 Gold */       new[] { L(HullShape.Classic, FinShape.Swept, SkinPattern.Bands, WindowKind.Round, "#E0A52E", "#B07A12", "#FFE08A", "#FFF6D0", nose: "#B07A12") },
        /* 25 Oganesson */  new[] { L(HullShape.Fat, FinShape.Twin, SkinPattern.Orbits, WindowKind.Round, "#2B2F6B", "#1A1D45", "#4DF0FF", "#4DF0FF", glow: "#4DF0FF") },
        /* 26 Xmas */       new[] { L(HullShape.Classic, FinShape.Round, SkinPattern.Snow, WindowKind.Round, "#D62839", "#1E7A3A", "#FFFFFF", "#FFD23F", nose: "#FFFFFF", seed: 26) },
        /* 27 OrangePop */  new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Segments, WindowKind.None, "#FF8A1A", "#FFFFFF", "#FFD08A", "#FFF0D0") },
        /* 28 Water */      new[] { L(HullShape.Bullet, FinShape.Round, SkinPattern.Bubbles, WindowKind.Round, "#5FC8FF", "#2E8BD0", "#E0F8FF", "#FFFFFF", alpha: 0.85f, seed: 28) },
        /* 29 Fire */       new[] { L(HullShape.Classic, FinShape.Spiky, SkinPattern.Flames, WindowKind.Round, "#B3161B", "#FF5A1A", "#FFB23F", "#FFF3B0", glow: "#FF6A1A") },
        /* 30 KiwiPop */    new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Seeds, WindowKind.None, "#7BC043", "#8B5A2B", "#1A1A1A", "#F5F0C8", seed: 30) },
        /* 31 Glass */      new[] { L(HullShape.Classic, FinShape.Delta, SkinPattern.Shine, WindowKind.Round, "#CFEFFF", "#9FD8F0", "#FFFFFF", "#FFFFFF", alpha: 0.45f) },
        /* 32 Maoi */       new[] { L(HullShape.Bullet, FinShape.None, SkinPattern.Stone, WindowKind.Moai, "#8C8478", "#6E675C", "#5E574E", "#3A352F", seed: 32) },
        /* 33 BerryPop */   new[] { L(HullShape.Fat, FinShape.Round, SkinPattern.Seeds, WindowKind.None, "#E0245E", "#3FAE4A", "#FFE08A", "#FFD0E0", seed: 33) },
        /* 34 Blade */      new[] { L(HullShape.Slim, FinShape.Blade, SkinPattern.Stripe, WindowKind.Visor, "#B8C0CC", "#5A6270", "#E5484D", "#1A1A1A", nose: "#E5484D") },
    };
}
